/*
 * Builds worlds with known contents, so that a renderer's output can be checked against positions
 * and colours fixed here. The Build methods make their world current before anything else, because
 * the GameObjects are constructed without naming a world; the Add helpers leave that to their
 * caller. BuildSky and BuildEffects return the camera so that world points can be projected into
 * the saved frame. The render driver samples those two scenes at hard-coded points, so a moved
 * object needs a matching change there.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Rendering;
using PColor = Phalanx.Platform.Color;

namespace Phalanx.Testing.Rendering;

/// <summary>Small scenes that exercise the renderer: the render checks and the frame-rate benchmark use them.</summary>
public static class RenderScenes
{
    /// <summary>Parts per humanoid in <see cref="BuildCrowd"/>.</summary>
    public const int PartsPerUnit = 7;

    public static Camera AddCamera(Vector3 position, Vector3 target)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The position is set before LookAt, since the rotation depends on where the camera
        // stands.
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The direction is the way the light travels, so (0, -1, 0) would shine downward. Its length
    /// doesn't matter, but a zero vector normalises to NaN.
    /// </summary>
    public static Light AddLight(Vector3 direction)
    {
        var go = new GameObject("Light");
        go.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        return go.AddComponent<Light>();
    }

    public static MeshRenderer AddPart(string name, PrimitiveMesh mesh, Material material, Transform? parent, Vector3 localPosition, Vector3 localScale)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            // Attached without keeping the world pose, then placed, so the position and scale
            // below are relative to the parent. With no parent they are world values.
            go.Transform.SetParent(parent, false);
        }
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A red cube at +x and a blue one at -x, seen from (0, 5, -10) looking toward +z.</summary>
    public static void BuildSides(World world)
    {
        world.MakeCurrent();
        AddCamera(new Vector3(0, 5, -10), new Vector3(0, 0, 0));
        AddLight(new Vector3(0.3f, -1f, 0.4f));
        // Unlit keeps the colours clear of shading, which the driver's red and blue thresholds
        // rely on. The cubes span x 2 to 4 and -4 to -2, leaving the middle free.
        AddPart("Red", PrimitiveMesh.Cube, new Material(ShaderKind.Unlit, PColor.Red), null, new Vector3(3, 0, 0), Vector3.One * 2);
        AddPart("Blue", PrimitiveMesh.Cube, new Material(ShaderKind.Unlit, PColor.Blue), null, new Vector3(-3, 0, 0), Vector3.One * 2);
    }

    /// <summary>A gradient sky and a white cube lit from above and behind: its top is lit, its front in shade.</summary>
    public static Camera BuildSky(World world, PColor top, PColor bottom)
    {
        world.MakeCurrent();
        var camera = AddCamera(new Vector3(0, 3, -4), Vector3.Zero);
        var sky = new Material(ShaderKind.Gradient, PColor.White);
        sky.SetColor("_TopColor", top);
        sky.SetColor("_BottomColor", bottom);
        camera.backgroundMaterial = sky;
        // The light travels down and toward -z. The top's normal (0, 1, 0) points against it,
        // while the front's (0, 0, -1), on the camera's side, points along with it and gets no
        // direct light.
        AddLight(new Vector3(0f, -1f, -0.6f));
        AddPart("Cube", PrimitiveMesh.Cube, new Material(ShaderKind.Lit, PColor.White), null, Vector3.Zero, Vector3.One * 1.5f);
        return camera;
    }

    /// <summary>
    /// A grey unlit ground, a blob shadow at +2 x (with nothing above it) and one still magenta particle at
    /// (-2, 1, 0); the camera looks down at the origin.
    /// </summary>
    public static Camera BuildEffects(World world)
    {
        world.MakeCurrent();
        var camera = AddCamera(new Vector3(0, 6, -6), Vector3.Zero);
        AddPart("Ground", PrimitiveMesh.Plane, new Material(ShaderKind.Unlit, new PColor(0.8f, 0.8f, 0.8f)), null, Vector3.Zero, Vector3.One);
        var caster = new GameObject("Caster");
        caster.Transform.Position = new Vector3(2, 1, 0);
        var shadow = caster.AddComponent<BlobShadow>();
        shadow.size = 2f;
        shadow.opacity = 0.5f;
        var fx = new GameObject("Spark");
        fx.Transform.Position = new Vector3(-2, 1, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        // No speed keeps the particle at its spawn point, and a lifetime of 100 seconds far
        // outlasts a check of a few frames.
        ps.startSpeed = 0f;
        ps.startSize = 1.5f;
        ps.startLifetime = 100f;
        ps.duration = 100f;
        ps.startColor = new PColor(1f, 0f, 1f);
        ps.bursts.Add(new ParticleBurst { time = 0f, count = 1 });
        return camera;
    }

    /// <summary>
    /// Two armies of humanoids (body, head, two arms, two legs, a weapon) facing each other on a ground plane, each
    /// with a blob shadow, optionally with a particle burst in the middle.
    /// </summary>
    public static void BuildCrowd(World world, int units, bool shadows = true, bool particles = true)
    {
        world.MakeCurrent();
        // Makes the grid deeper than wide: 100 units give ceil(sqrt(60)) = 8 columns and 13 rows,
        // the last holding 4. The minimum of 1 keeps zero units from dividing by zero in the next
        // line.
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(units * 0.6f)));
        var rows = (units + columns - 1) / columns;
        var spacing = 1.3f;
        var depth = rows * spacing;
        // The camera rises and backs away as the crowd deepens: 13 rows are 16.9 deep, which puts
        // it at about (0, 21.2, -18.7).
        var camera = AddCamera(new Vector3(0, depth * 0.9f + 6f, -depth * 0.75f - 6f), new Vector3(0, 0, 0));
        camera.farClipPlane = 500f;
        var sky = new Material(ShaderKind.Gradient, PColor.White);
        sky.SetColor("_TopColor", PColor.FromBytes(90, 150, 220));
        sky.SetColor("_BottomColor", PColor.FromBytes(200, 225, 245));
        camera.backgroundMaterial = sky;
        AddLight(new Vector3(-0.4f, -1f, 0.5f));
        // The plane is 10 units across: wide enough for the whole crowd and some margin.
        var groundScale = new Vector3(MathF.Max(4f, columns * spacing / 8f + 2f), 1f, MathF.Max(4f, depth / 8f + 2f));
        // For 100 units the scale is 4 by about 4.1, a ground of 40 by 41 under a crowd of roughly
        // 10 by 17.
        AddPart("Ground", PrimitiveMesh.Plane, new Material(ShaderKind.Lit, PColor.FromBytes(110, 170, 90)), null, Vector3.Zero, groundScale);

        var teams = new[]
        {
            new Material(ShaderKind.Lit, PColor.FromBytes(60, 110, 230)) { Name = "Blue" },
            new Material(ShaderKind.Lit, PColor.FromBytes(220, 60, 50)) { Name = "Red" },
        };
        var skin = new Material(ShaderKind.Lit, PColor.FromBytes(240, 200, 160)) { Name = "Skin" };
        var dark = new Material(ShaderKind.Lit, PColor.FromBytes(60, 60, 70)) { Name = "Legs" };
        var steel = new Material(ShaderKind.Lit, PColor.FromBytes(200, 200, 210)) { Name = "Steel" };
        for (var i = 0; i < units; i++)
        {
            var row = i / columns;
            var col = i % columns;
            // Integer division gives an odd middle row to red: of 13 rows, 0 to 5 are blue and 6
            // to 12 red. A single row is all red.
            var team = row < rows / 2 ? 0 : 1;
            var unit = new GameObject($"Unit {i}");
            // Centres the grid on the origin, so 8 columns run from x -4.55 to 4.55. The extra 1
            // pushes the teams apart: with 13 rows the facing ones stand at z -2.3 and 1, a gap of
            // 3.3 instead of 1.3.
            unit.Transform.Position = new Vector3((col - (columns - 1) * 0.5f) * spacing, 0f, (row - (rows - 1) * 0.5f) * spacing + (team == 0 ? -1f : 1f));
            // Blue stands on the -z side and keeps its +z facing; red is turned round to face it.
            unit.Transform.Rotation = Quat.Euler(0f, team == 0 ? 0f : 180f, 0f);
            var t = unit.Transform;
            // PartsPerUnit must match the number of AddPart calls from here to the weapon. Heights
            // are measured from the feet: a leg 0.66 tall centred at 0.33 just touches the ground.
            AddPart("Body", PrimitiveMesh.Cylinder, teams[team], t, new Vector3(0, 1.0f, 0), new Vector3(0.5f, 0.35f, 0.35f));
            AddPart("Head", PrimitiveMesh.Sphere, skin, t, new Vector3(0, 1.62f, 0), new Vector3(0.38f, 0.38f, 0.38f));
            AddPart("ArmL", PrimitiveMesh.Cube, teams[team], t, new Vector3(-0.34f, 1.0f, 0), new Vector3(0.14f, 0.6f, 0.14f));
            AddPart("ArmR", PrimitiveMesh.Cube, teams[team], t, new Vector3(0.34f, 1.0f, 0.1f), new Vector3(0.14f, 0.6f, 0.14f));
            AddPart("LegL", PrimitiveMesh.Cube, dark, t, new Vector3(-0.12f, 0.33f, 0), new Vector3(0.17f, 0.66f, 0.17f));
            AddPart("LegR", PrimitiveMesh.Cube, dark, t, new Vector3(0.12f, 0.33f, 0), new Vector3(0.17f, 0.66f, 0.17f));
            AddPart("Weapon", PrimitiveMesh.Cube, steel, t, new Vector3(0.36f, 1.1f, 0.45f), new Vector3(0.06f, 0.06f, 0.9f));
            if (shadows)
            {
                unit.AddComponent<BlobShadow>().size = 0.9f;
            }
        }
        if (particles)
        {
            var fx = new GameObject("Burst");
            fx.Transform.Position = new Vector3(0, 1.2f, 0);
            fx.Transform.Rotation = Quat.Euler(-90f, 0f, 0f);
            var ps = fx.AddComponent<ParticleSystem>();
            // The burst repeats every 2 seconds and its particles live 1.6, so one burst is gone
            // before the next. With 20 more a second, about 32 of them alive at a time, the peak
            // is around 152 particles.
            ps.duration = 2f;
            ps.looping = true;
            ps.startLifetime = 1.6f;
            ps.startSpeed = 7f;
            ps.startSize = 0.45f;
            ps.startColor = PColor.FromBytes(255, 200, 60);
            ps.gravityModifier = 0.8f;
            ps.shape = ParticleShape.Sphere;
            ps.bursts.Add(new ParticleBurst { time = 0f, count = 120 });
            ps.rateOverTime = 20f;
        }
    }
}
