using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Rendering;
using Xunit;

namespace Phalanx.Platform.Tests.Rendering;

public sealed class RenderComponentTests
{
    [Theory]
    [InlineData(PrimitiveMesh.Cube)]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Plane)]
    [InlineData(PrimitiveMesh.Quad)]
    public void Primitives_are_small_and_wound_clockwise_from_outside(PrimitiveMesh kind)
    {
        var mesh = Mesh.Get(kind);
        Assert.InRange(mesh.TriangleCount, 2, 80);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]];
            var cross = Vector3.Cross(v[idx[t + 1]] - a, v[idx[t + 2]] - a);
            Assert.True(cross.LengthSquared() > 1e-10f, $"{kind}: degenerate triangle {t / 3}");
            var normal = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(cross, normal) > 0, $"{kind}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Changing_a_renderers_colour_leaves_the_shared_material_alone()
    {
        using var host = new HeadlessHost();
        var shared = new Material(ShaderKind.Lit, Color.Red);
        shared.SetColor("_TopColor", Color.Blue);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        a.Color = Color.Green;
        a.Material.SetColor("_TopColor", Color.White);
        Assert.Equal(Color.Red, shared.color);
        Assert.Equal(Color.Blue, shared.GetColor("_TopColor"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Green, a.Color);
        Assert.Equal(Color.White, a.Material.GetColor("_TopColor"));
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void Camera_puts_plus_x_right_and_round_trips_screen_points()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 5, -10);
        go.Transform.LookAt(Vector3.Zero);
        var camera = go.AddComponent<Camera>();
        Assert.Same(camera, Camera.Main);
        var right = camera.WorldToViewportPoint(new Vector3(3, 0, 0));
        var left = camera.WorldToViewportPoint(new Vector3(-3, 0, 0));
        Assert.True(right.X > 0.5f && left.X < 0.5f);
        Assert.InRange(camera.WorldToViewportPoint(Vector3.Zero).X, 0.499f, 0.501f);
        Assert.True(camera.WorldToViewportPoint(new Vector3(0, 2, 0)).Y > 0.5f, "up is up");
        var p = new Vector3(1.5f, 0.7f, 2f);
        var screen = camera.WorldToScreenPoint(p);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{back}");
        var ray = camera.ScreenPointToRay(screen);
        var along = Vector3.Dot(p - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f);

        camera.orthographic = true;
        var o = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, o) < 1e-3f, $"{o}");
    }

    [Fact]
    public void Particles_burst_fall_expire_and_restart_at_time_zero()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.duration = 1f;
        ps.startLifetime = 0.5f;
        ps.startSpeed = 0f;
        ps.gravityModifier = 1f;
        ps.bursts.Add(new ParticleBurst { time = 0f, count = 12 });
        ps.StartColor = Color.Yellow;
        host.Step(1);
        Assert.Equal(12, ps.ParticleCount);
        Assert.Equal(Color.Yellow, ps.Colors[0]);
        var y0 = ps.Positions[0].Y;
        host.Step(5);
        Assert.True(ps.Positions[0].Y < y0, "gravity pulls particles down");
        host.StepSeconds(1.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Play();
        host.Step(1);
        Assert.Equal(12, ps.ParticleCount);
        ps.Time = 0f;
        host.Step(1);
        Assert.Equal(24, ps.ParticleCount);
        Assert.Equal(1f, ps.Duration);
        ps.GameObject.SetActive(false);
        Assert.DoesNotContain(ps, RenderRegistry.Of(World.Current).ActiveParticles);
    }
}
