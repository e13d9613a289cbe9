/*
 * Exercises the rendering components without drawing anything: primitive meshes, materials, the
 * camera's projections, particle systems, hex colours, render groups and the registry that lists
 * what is visible. Tests that need game objects create a HeadlessHost first, because the objects
 * and the registry belong to its world, and then move time on with Step or StepSeconds. The
 * allocation tests run the same kind of work before they measure, so that buffers and first-time
 * costs are settled outside the measured window. Many expected counts are worked out from burst
 * times, lifetimes and durations, so changing one of those settings changes the count too.
 */
using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Rendering;
using Phalanx.Testing;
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
    [InlineData(PrimitiveMesh.Cone)]
    public void Primitives_are_small_and_wound_clockwise_from_outside(PrimitiveMesh kind)
    {
        var full = Mesh.Get(kind);
        var low = Mesh.GetLowDetail(kind);
        // A kind without a simpler version gets the very same mesh object back, so callers can ask
        // for low detail without checking first.
        if (MeshBuilder.HasLowDetail(kind))
        {
            Assert.InRange(low.TriangleCount, 1, full.TriangleCount - 1);
            Assert.True(low.IsReadOnly);
        }
        else
        {
            Assert.Same(full, low);
        }
        // Where both are the same object the mesh is merely checked twice, and the size
        // differences below come out as zero.
        foreach (var mesh in new[] { full, low })
        {
            Assert.InRange(mesh.TriangleCount, 2, 80);
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            for (var t = 0; t < idx.Length; t += 3)
            {
                var a = v[idx[t]];
                // With x right, y up and z ahead, this product points towards the viewer when the
                // corners run clockwise. For (0,0,0), (0,1,0), (1,0,0) seen from negative z it is
                // (0,0,-1). Its length is twice the triangle's area, so a length near zero means a
                // collapsed triangle.
                var cross = Vector3.Cross(v[idx[t + 1]] - a, v[idx[t + 2]] - a);
                Assert.True(cross.LengthSquared() > 1e-10f, $"{mesh.Name}: degenerate triangle {t / 3}");
                // On a smooth mesh the corner normals lean away from the face's own, so their sum
                // stands in for the outward side. Only the sign of the dot product counts, so the
                // sum needs no normalising.
                var normal = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
                Assert.True(Vector3.Dot(cross, normal) > 0, $"{mesh.Name}: triangle {t / 3} faces inward");
                if (mesh.FlatShaded)
                {
                    // The whole face is lit with its last corner's normal: it must be the face's own.
                    Assert.True(Vector3.Dot(Vector3.Normalize(cross), mesh.Normals[idx[t + 2]]) > 0.999f, $"{mesh.Name}: triangle {t / 3} ends on a corner of another face");
                }
            }
            // Same size in both versions: along each axis the extent is the full mesh's, short of it by no more
            // than a hexagon falls short of its circle (cos 30 degrees of the radius).
            for (var axis = 0; axis < 3; axis++)
            {
                // Both differences are positive when the simpler mesh is smaller. At a radius of
                // 0.5 a hexagon falls short by 0.5 * (1 - 0.866) = 0.067, just under the limit;
                // the small negative bound allows for rounding.
                Assert.InRange(full.Vertices.Max(p => p[axis]) - mesh.Vertices.Max(p => p[axis]), -1e-4f, 0.07f);
                Assert.InRange(mesh.Vertices.Min(p => p[axis]) - full.Vertices.Min(p => p[axis]), -1e-4f, 0.07f);
            }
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
        // Two ways of changing a's look, through the renderer and through its Material, and
        // neither may reach the shared material that b still uses.
        a.Color = Color.Green;
        a.Material.SetColor("_TopColor", Color.White);
        Assert.Equal(Color.Red, shared.color);
        Assert.Equal(Color.Blue, shared.GetColor("_TopColor"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Green, a.Color);
        Assert.Equal(Color.White, a.Material.GetColor("_TopColor"));
        // Reading Material repeatedly must give one object; a new copy on each read would lose the
        // colour set through an earlier read.
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void Camera_puts_plus_x_right_and_round_trips_screen_points()
    {
        using var host = new HeadlessHost();
        // The tag is what lets Camera.Main find this camera.
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 5, -10);
        go.Transform.LookAt(Vector3.Zero);
        var camera = go.AddComponent<Camera>();
        Assert.Same(camera, Camera.Main);
        // Viewport coordinates have their middle at 0.5, and the camera looks towards positive z
        // from behind the origin, so positive x has to land above 0.5.
        var right = camera.WorldToViewportPoint(new Vector3(3, 0, 0));
        var left = camera.WorldToViewportPoint(new Vector3(-3, 0, 0));
        Assert.True(right.X > 0.5f && left.X < 0.5f);
        Assert.InRange(camera.WorldToViewportPoint(Vector3.Zero).X, 0.499f, 0.501f);
        Assert.True(camera.WorldToViewportPoint(new Vector3(0, 2, 0)).Y > 0.5f, "up is up");
        var p = new Vector3(1.5f, 0.7f, 2f);
        var screen = camera.WorldToScreenPoint(p);
        // The screen point must carry depth as well as its position on the screen, or the way back
        // could not tell p from other points on the same line of sight.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{back}");
        var ray = camera.ScreenPointToRay(screen);
        // Distance along the ray to the point nearest p, given a direction of unit length. If p
        // lies on the ray, walking that far arrives at p itself.
        var along = Vector3.Dot(p - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f);

        // In this projection depth no longer scales x and y, so the way back needs its own
        // arithmetic and is tested separately.
        camera.orthographic = true;
        var o = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, o) < 1e-3f, $"{o}");
    }

    [Fact]
    public void Particles_draw_their_own_random_numbers_and_leave_the_games_sequence_where_it_was()
    {
        // Both runs use the same seed and the same ten frames, so the next game value can differ
        // only if the particle system drew from the world's generator. The burst of 40 in a sphere
        // gives it reason to want random numbers.
        float NextGameValue(bool withParticles)
        {
            using var host = new HeadlessHost(seed: 5);
            if (withParticles)
            {
                var ps = new GameObject("fx").AddComponent<ParticleSystem>();
                ps.shape = ParticleShape.Sphere;
                ps.bursts.Add(new ParticleBurst { time = 0f, count = 40 });
            }
            host.Step(10);
            return host.World.Random.Value();
        }
        Assert.Equal(NextGameValue(withParticles: false), NextGameValue(withParticles: true));
    }

    /// <summary>
    /// A pool of objects with renderers and shadows, made and switched off one by one as a pool's fill does: the
    /// registry keeps room for them all, so switching every one on at once (more than were ever visible together)
    /// adds them without growing its lists, and destroying parked ones gives that room up.
    /// </summary>
    [Fact]
    public void Parked_renderers_switched_on_all_at_once_find_room_in_the_registry()
    {
        using var host = new HeadlessHost();
        var registry = RenderRegistry.Of(host.World);
        var pooled = new List<GameObject>();
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("unit");
            go.AddComponent<MeshRenderer>();
            go.AddComponent<BlobShadow>();
            // Switching off moves the object from the registry's listed entries to its parked
            // count, and that count is what keeps room for its return.
            go.SetActive(false);
            pooled.Add(go);
        }
        host.Step();
        Assert.Empty(registry.ActiveShadows);

        // A foreach over a List allocates nothing itself, so any bytes seen here come from
        // switching the objects on.
        Assert.Equal(0, Allocations.Bytes(() =>
        {
            foreach (var go in pooled)
            {
                go.SetActive(true);
            }
        }));
        Assert.Equal(300, registry.ActiveShadows.Count);
        Assert.Equal(300, registry.ActiveRenderers.Count);

        // Parked and destroyed again, they leave no count behind: the next pool's room is its own.
        foreach (var go in pooled)
        {
            // Switched off first, so that each object is destroyed while parked; that path has to
            // lower the parked counts.
            go.SetActive(false);
            EngineObject.DestroyImmediate(go);
        }
        Assert.Equal((0, 0), (registry.ParkedShadows, registry.ParkedRenderers));
    }

    /// <summary>
    /// The registry's particle room, which the renderer sizes its sparks' instances by: every system listed or parked
    /// counts the particles it has room for, one that grows counts its new room, and a destroyed one counts no more.
    /// </summary>
    [Fact]
    public void The_particle_room_counts_listed_and_parked_systems_and_forgets_destroyed_ones()
    {
        using var host = new HeadlessHost();
        var registry = RenderRegistry.Of(host.World);
        var systems = new List<ParticleSystem>();
        for (var i = 0; i < 3; i++)
        {
            var ps = new GameObject("fx").AddComponent<ParticleSystem>();
            ps.bursts.Add(new ParticleBurst { time = 0f, count = 30 });
            // The component was already active when the burst was added, so it is switched off and
            // on to make it size its buffers with the burst in place.
            ps.GameObject.SetActive(false);
            ps.GameObject.SetActive(true); // shown set up: room for its burst and one more
            systems.Add(ps);
        }
        // Leaves two systems listed and one parked; all three still count, 31 each, for 93.
        systems[1].GameObject.SetActive(false);
        Assert.Equal(3 * 31, registry.ParticleRoom);

        // 40 particles do not fit in 31 places, so the room doubles to 62 and the total becomes 62
        // + 62 = 124.
        systems[2].Emit(40); // past its room: it grows, up to twice what it had
        Assert.Equal(2 * 31 + 62, registry.ParticleRoom);

        // One listed and one parked system go, so both ways of leaving the count are covered.
        EngineObject.DestroyImmediate(systems[0].GameObject);
        EngineObject.DestroyImmediate(systems[1].GameObject);
        Assert.Equal(62, registry.ParticleRoom);
        EngineObject.DestroyImmediate(systems[2].GameObject);
        Assert.Equal(0, registry.ParticleRoom);
    }

    [Fact]
    public void A_particle_system_has_room_for_its_bursts_before_it_first_emits()
    {
        using var host = new HeadlessHost();
        // Another system bursts first, so that the first-time cost of the particle code falls
        // outside the measurement.
        var warm = new GameObject("warm").AddComponent<ParticleSystem>();
        warm.bursts.Add(new ParticleBurst { time = 0f, count = 40 });
        host.Step(3);
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // Both bursts come after the first frame and within the five measured ones, so the window
        // holds all the emission and none of the setting up.
        ps.bursts.Add(new ParticleBurst { time = 0.05f, count = 30 });
        ps.bursts.Add(new ParticleBurst { time = 0.06f, count = 30 });
        ps.GameObject.SetActive(false); // made and parked ahead, as a pooled effect is
        ps.GameObject.SetActive(true);
        host.Step(1); // its first frame: started, nothing emitted yet
        Assert.Equal(0, ps.ParticleCount);
        var bytes = Allocations.Bytes(() => host.Step(5));
        Assert.Equal(60, ps.ParticleCount);
        // Growing its six buffers to 60 particles as they come takes over 6 KB; a few hundred bytes of the frame
        // loop's own first-time work may show here.
        Assert.InRange(bytes, 0, 1024);
    }

    [Fact]
    public void A_looping_burst_outliving_its_cycle_has_room_for_the_overlapping_bursts()
    {
        using var host = new HeadlessHost();
        var warm = new GameObject("warm").AddComponent<ParticleSystem>();
        warm.bursts.Add(new ParticleBurst { time = 0f, count = 40 });
        host.Step(3);
        // A hit spark: a new burst every 0.3 s while the last one's particles still live 0.15 s.
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.looping = true;
        ps.duration = 0.3f;
        // Bursts start at 0, 0.3 and 0.6 s, and the first dies at 0.45 s. At most two overlap, so
        // the peak is 2 * 14 = 28, below the cap of 40.
        ps.startLifetime = 0.45f;
        ps.maxParticles = 40;
        ps.bursts.Add(new ParticleBurst { time = 0f, count = 14 });
        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        host.Step(1);
        var most = 0;
        var bytes = Allocations.Bytes(() =>
        {
            for (var i = 0; i < 90; i++)
            {
                host.Step();
                // Sampled every frame, because the peak lasts only for the overlap and a single
                // reading at the end could miss it.
                most = Math.Max(most, ps.ParticleCount);
            }
        });
        Assert.Equal(28, most);
        // Growing the buffers from one burst's room to two takes over 2 KB.
        Assert.InRange(bytes, 0, 1024);
    }

    [Fact]
    public void Particles_burst_fall_expire_and_restart_at_time_zero()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.duration = 1f;
        ps.startLifetime = 0.5f;
        // Without a starting speed, gravity alone moves the particles, so the drop in height
        // checked below can have no other cause.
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
        // Runs past both the one-second duration and the last particle's lifetime, so the system
        // has ended by itself.
        host.StepSeconds(1.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Play();
        host.Step(1);
        Assert.Equal(12, ps.ParticleCount);
        // Setting the clock back while playing makes the burst at time zero fire again. The 12
        // particles from Play are still alive, hence 24.
        ps.Time = 0f;
        host.Step(1);
        Assert.Equal(24, ps.ParticleCount);
        Assert.Equal(1f, ps.Duration);
        ps.GameObject.SetActive(false);
        Assert.DoesNotContain(ps, RenderRegistry.Of(World.Current).ActiveParticles);
    }

    [Fact]
    public void Copies_register_themselves_and_keep_their_switches_and_shared_assets()
    {
        using var host = new HeadlessHost();
        var registry = RenderRegistry.Of(World.Current);
        var shared = new Material(ShaderKind.Lit, Color.Red);
        var root = new GameObject("unit");
        var body = root.AddComponent<MeshRenderer>();
        body.SharedMaterial = shared;
        body.primitive = PrimitiveMesh.Capsule;
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        var off = hidden.AddComponent<MeshRenderer>();
        // A switched-off renderer on a child shows whether the copy keeps the switch and stays out
        // of the registry's list.
        off.Enabled = false;
        root.AddComponent<BlobShadow>().size = 2f;
        var fx = root.AddComponent<ParticleSystem>();
        fx.bursts.Add(new ParticleBurst { time = 0f, count = 3 });

        var copy = EngineObject.Instantiate(root);
        host.Step(1);
        var copyBody = copy.GetComponent<MeshRenderer>()!;
        Assert.Contains(copyBody, registry.ActiveRenderers);
        Assert.Same(shared, copyBody.SharedMaterial);
        Assert.Equal(PrimitiveMesh.Capsule, copyBody.primitive);
        Assert.False(copy.Transform.Find("hidden")!.GetComponent<MeshRenderer>()!.Enabled);
        // The source's body and its copy; the two hidden renderers are switched off and not
        // listed.
        Assert.Equal(2, registry.ActiveRenderers.Count);
        Assert.Equal(2f, copy.GetComponent<BlobShadow>()!.size);
        Assert.Equal(2, registry.ActiveShadows.Count);

        // A burst is an object held in a list, so a copy that shared the list or its elements
        // would change the source as well.
        copy.GetComponent<ParticleSystem>()!.bursts[0].count = 7;
        Assert.Equal(3, fx.bursts[0].count);

        // The two renderers share a material, yet a colour set on the copy must stay with the
        // copy.
        copyBody.Color = Color.Blue;
        Assert.Equal(Color.Red, body.Color);
        EngineObject.Destroy(copy);
        // Destroy is given a step to take effect before the registry is read.
        host.Step(1);
        Assert.DoesNotContain(copyBody, registry.ActiveRenderers);
        Assert.Single(registry.ActiveRenderers);
        // One visible capsule is left, so the registry's total must equal that mesh's triangles;
        // the hidden renderer adds none.
        Assert.Equal(registry.CountTriangles(), Mesh.Get(PrimitiveMesh.Capsule).TriangleCount);
    }

    [Fact]
    public void The_registry_lists_exactly_the_visible_renderers_through_any_order_of_switching()
    {
        using var host = new HeadlessHost();
        var registry = RenderRegistry.Of(World.Current);
        var renderers = Enumerable.Range(0, 12).Select(i => new GameObject("r" + i).AddComponent<MeshRenderer>()).ToArray();
        // The fixed seed makes the switching order repeatable, so a round named in a failure can
        // be reached again.
        var random = new Random(3);
        for (var round = 0; round < 200; round++)
        {
            var r = renderers[random.Next(renderers.Length)];
            // About a third of the rounds flip the object and the rest flip the component. The two
            // switches are independent, and a renderer is visible only while both are on.
            if (random.Next(3) == 0)
            {
                r.GameObject.SetActive(!r.GameObject.ActiveSelf);
            }
            else
            {
                r.Enabled = !r.Enabled;
            }
            var visible = renderers.Where(x => x.Enabled && x.GameObject.ActiveInHierarchy).ToHashSet();
            // The count is compared as well because SetEquals ignores duplicates and would accept
            // a renderer listed twice.
            Assert.Equal(visible.Count, registry.ActiveRenderers.Count);
            Assert.True(visible.SetEquals(registry.ActiveRenderers), $"round {round}");
        }
    }

    /// <summary>
    /// The hash sign is optional and letters may be in either case. Three digits are doubled, so
    /// "abc" reads as AA BB CC; alpha is 255 unless a fourth pair gives it, as 80 gives 128.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("00ff0080", 0, 255, 0, 128)]
    [InlineData("#abc", 0xAA, 0xBB, 0xCC, 255)]
    public void Colours_parse_from_hex(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
        Assert.True(Color.TryParseHex(c.ToHex(), out var back));
        Assert.Equal(c, back);
    }

    /// <summary>
    /// An empty text, a digit count that fits no form, and letters outside the hex range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void Bad_hex_colours_are_rejected(string text) => Assert.False(Color.TryParseHex(text, out _));

    [Fact]
    public void Looping_emission_keeps_a_steady_count_and_stop_lets_particles_die()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("rain").AddComponent<ParticleSystem>();
        ps.looping = true;
        ps.duration = 0.5f;
        ps.rateOverTime = 60f;
        ps.startLifetime = 1f;
        ps.shape = ParticleShape.Cone;
        host.StepSeconds(3f);
        Assert.True(ps.IsPlaying);
        // 60 particles a second that live one second settle at about 60; the margin covers frames
        // falling either side of a birth or death.
        Assert.InRange(ps.ParticleCount, 55, 62);
        // Stop ends emission only. The particles already out live on for up to a second, so the
        // wait is slightly longer than that.
        ps.Stop();
        host.StepSeconds(1.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Playing_and_stopping_one_system_leaves_its_children_alone_and_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var dust = new GameObject("dust").AddComponent<ParticleSystem>();
        var child = new GameObject("puff").AddComponent<ParticleSystem>();
        child.Transform.SetParent(dust.Transform, false);
        dust.playOnAwake = child.playOnAwake = false;
        // The child plays on its own account, so a call on the parent that wrongly reached it
        // would show.
        child.Play(withChildren: false);
        host.Step();
        var bytes = Allocations.QuietestWindow(() =>
        {
            dust.Play(withChildren: false);
            Assert.True(dust.IsPlaying);
            dust.Stop(withChildren: false);
        });
        Assert.False(dust.IsPlaying);
        Assert.True(child.IsPlaying);
        Assert.Equal(0, bytes);
        // Without the argument Stop includes the children, even though the parent itself has
        // already stopped.
        dust.Stop();
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void Looping_bursts_fire_at_the_start_of_every_cycle()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("pulse").AddComponent<ParticleSystem>();
        ps.looping = true;
        ps.duration = 0.5f;
        // Particles outlive the whole run, so the final count is the sum of everything emitted.
        ps.startLifetime = 10f;
        ps.bursts.Add(new ParticleBurst { time = 0f, count = 10 });
        ps.bursts.Add(new ParticleBurst { time = 0.25f, count = 1 });
        // Cycles start at 0, 0.5, 1, 1.5 and 2 s, giving five large bursts. The small one fires at
        // 0.25, 0.75, 1.25 and 1.75 s, four times, for 54 in all.
        host.StepSeconds(2.05f);
        Assert.Equal(5 * 10 + 4 * 1, ps.ParticleCount);
    }

    [Fact]
    public void Particle_simulation_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.looping = true;
        ps.rateOverTime = 200f;
        ps.bursts.Add(new ParticleBurst { time = 0f, count = 100 });
        // Lets emission run for a while first, so the buffers have grown before the measurement
        // starts.
        host.StepSeconds(2f);
        var bytes = Allocations.QuietestWindow(() =>
        {
            host.Step(60);
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Renderers_take_the_nearest_group_above_them_when_they_start_to_draw()
    {
        using var host = new HeadlessHost();
        var outer = new GameObject("character").AddComponent<RenderGroup>();
        var body = Part("body", outer.Transform);
        var inner = new GameObject("held").AddComponent<RenderGroup>();
        inner.Transform.SetParent(outer.Transform, false);
        var held = Part("sword", inner.Transform);
        // A group on the renderer's own object counts as the nearest one.
        var own = outer.GameObject.AddComponent<MeshRenderer>();
        var loose = Part("loose", null);
        Assert.Same(outer, body.Group);
        Assert.Same(outer, own.Group);
        Assert.Same(inner, held.Group);
        Assert.Null(loose.Group);

        // Moved under another group while hidden: the group is taken again as it shows.
        held.GameObject.SetActive(false);
        held.Transform.SetParent(outer.Transform, false);
        held.GameObject.SetActive(true);
        Assert.Same(outer, held.Group);

        // The parent is set before the renderer is added, because the renderer looks for its group
        // as it starts to draw.
        static MeshRenderer Part(string name, Transform? parent)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            return go.AddComponent<MeshRenderer>();
        }
    }

    /// <summary>
    /// The reach is the radius times the scale. At x = 30 and z = 10 a reach of 2 stays outside the
    /// view, while 2 * 20 = 40 stretches back across its edge.
    /// </summary>
    [Theory]
    // Camera at the origin looking down +z: a group ahead is seen, one behind is not, one beside the view's edge is
    // seen once its scaled reach crosses it, a switched-off group hides nothing.
    [InlineData(0f, 0f, 10f, 1f, 2f, true, false)]
    [InlineData(0f, 0f, -10f, 1f, 2f, true, true)]
    [InlineData(30f, 0f, 10f, 1f, 2f, true, true)]
    [InlineData(30f, 0f, 10f, 20f, 2f, true, false)]
    [InlineData(0f, 0f, -10f, 1f, 2f, false, false)]
    public void A_group_hides_its_renderers_only_while_enabled_and_out_of_view(float x, float y, float z, float scale, float radius, bool enabled, bool hides)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        // The view matrix comes first because System.Numerics multiplies row vectors from the
        // left. An aspect of 1 makes the view as wide as it is high.
        var view = new ViewPlanes(camera.ViewMatrix * camera.GetProjectionMatrix(1f));
        var group = new GameObject("character").AddComponent<RenderGroup>();
        group.radius = radius;
        group.Enabled = enabled;
        group.Transform.Position = new Vector3(x, y, z);
        group.Transform.LocalScale = new Vector3(scale);
        Assert.Equal(hides, group.Hides(view, frame: 1));
    }

    [Fact]
    public void A_group_is_tested_once_a_frame_and_again_in_the_next()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        var view = new ViewPlanes(camera.ViewMatrix * camera.GetProjectionMatrix(1f));
        var group = new GameObject("character").AddComponent<RenderGroup>();
        group.Transform.Position = new Vector3(0, 0, 10);
        Assert.False(group.Hides(view, frame: 1));
        // Now behind the camera, but the answer is kept by frame number, so a move within the same
        // frame does not change it.
        group.Transform.Position = new Vector3(0, 0, -10);
        Assert.False(group.Hides(view, frame: 1)); // the frame's answer stands while its parts are drawn
        Assert.True(group.Hides(view, frame: 2));
    }
}
