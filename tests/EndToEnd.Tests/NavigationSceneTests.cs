using System.Numerics;
using Packages.Move.Scripts;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Platform.Navigation;
using Phalanx.Platform.Rendering;
using Phalanx.Testing;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The navigation demo scene, headless: characters sent over the mesh by code and by the pointer.</summary>
public sealed class NavigationSceneTests : IDisposable
{
    private readonly TempFolder _data = new("nav");
    private readonly HeadlessHost _host;
    private readonly ScriptedInputSource _input = new();
    private readonly NavMeshPointerDriver _driver;

    public NavigationSceneTests()
    {
        _host = new HeadlessHost(seed: 1, throwOnCallbackException: true);
        InputState.Install(_host.World, _input);
        GameLauncher.Load(_host.World, new GameOptions
        {
            AssetsDir = GameSceneTests.AssetsDir(),
            DataDir = _data.Path,
            ScenePath = "scenes/navigation.scene.json",
        });
        _driver = _host.World.FindObjectsOfType<NavMeshPointerDriver>()[0];
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    private NavMeshMoveController Walker => _driver.characters[0];

    private NavMeshMoveController Other => _driver.characters[1];

    // The two walls of the scene, seen from above: x and z ranges.
    private static readonly (float MinX, float MaxX, float MinZ, float MaxZ)[] s_walls = [(-5f, -3f, -8f, 2f), (3f, 5f, -2f, 8f)];

    private static float DistanceToWalls(Vector3 p)
    {
        var best = float.MaxValue;
        foreach (var (minX, maxX, minZ, maxZ) in s_walls)
        {
            var dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - maxX));
            var dz = MathF.Max(0f, MathF.Max(minZ - p.Z, p.Z - maxZ));
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    // The 30 x 30 ground whole in view, filling the view's width or height, however the window is shaped; the window
    // changes shape while the scene runs.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_camera_frames_the_whole_ground_at_any_window_shape(int width, int height)
    {
        _host.Screen.Width = width;
        _host.Screen.Height = height;
        _host.Step(2);
        var camera = Camera.Main!;
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        var minY = float.MaxValue;
        var maxY = float.MinValue;
        foreach (var x in new[] { -15f, 15f })
        {
            foreach (var z in new[] { -15f, 15f })
            {
                var v = camera.WorldToViewportPoint(new Vector3(x, 0f, z));
                Assert.True(v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f, $"ground corner ({x}, {z}) is out of view at {v}");
                minX = MathF.Min(minX, v.X);
                maxX = MathF.Max(maxX, v.X);
                minY = MathF.Min(minY, v.Y);
                maxY = MathF.Max(maxY, v.Y);
            }
        }
        Assert.True(maxX - minX >= 0.9f || maxY - minY >= 0.9f, $"the ground fills only {maxX - minX} x {maxY - minY} of the view");
        // Clear of the help text along the bottom, in the middle of the rest.
        var framing = camera.GetComponent<Sandbox.GroundFraming>()!;
        Assert.True(minY >= framing.bottomMargin - 0.005f, $"the ground reaches down to {minY}, under the help text");
        Assert.True(MathF.Abs((minY + maxY) / 2f - framing.MiddleY) < 0.05f, $"the ground sits off the middle, from {minY} to {maxY}");
        // Above and below it the land round the ground (200 x 200) shows, not the sky.
        foreach (var corner in new[] { new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f) })
        {
            var ray = camera.ViewportPointToRay(corner);
            Assert.True(ray.Direction.Y < -0.05f, $"the view's top corner {corner} looks at the sky");
            var hit = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
            Assert.True(MathF.Abs(hit.X) < 100f && MathF.Abs(hit.Z) < 100f, $"the view's top corner {corner} looks past the land at {hit}");
        }
    }

    [Fact]
    public void Character_sent_across_the_ground_walks_round_both_walls_and_arrives_once_in_the_time_its_speed_allows()
    {
        var navigation = NavMeshSystem.For(_host.World);
        Assert.Equal(10f, navigation.Settings.tileSize); // the scene's settings file, not the engine's defaults
        var reached = 0;
        Walker.DestinationReached += () => reached++;

        Assert.True(Walker.TrySetDestination(new Vector3(10f, 0f, 0f), 1f));
        var agent = Walker.Agent!;
        var length = agent.RemainingDistance;
        Assert.True(agent.Path.CornerCount >= 4, $"path {string.Join(" ", agent.Path.Corners.ToArray())}");
        Assert.True(length > 21f, $"the path of {length} m cannot go straight through the walls");
        foreach (var corner in agent.Path.Corners)
        {
            Assert.True(DistanceToWalls(corner) >= 0.5f - 1e-3f, $"corner {corner} is inside a grown wall");
        }

        // Its top speed over the path, plus a second for speeding up, braking and turning at the corners.
        var allowed = _host.Frames(length / agent.speed + 1f);
        var closest = float.MaxValue;
        var frames = _host.StepUntil(() =>
        {
            closest = MathF.Min(closest, DistanceToWalls(Walker.Transform.Position));
            return reached > 0;
        }, allowed, "the walker reported its destination reached");
        _host.Step(60);

        Assert.Equal(1, reached);
        Assert.True(closest >= 0.5f - 0.02f, $"the walker came {closest} m from a wall");
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), Walker.Transform.Position) <= agent.stoppingDistance + 0.05f);
        Assert.True(frames * _host.FrameDelta >= length / agent.speed, "arrived faster than its top speed allows");
    }

    private void Click(Vector3 ground)
    {
        var screen = Camera.Main!.WorldToScreenPoint(ground);
        _input.Press(screen.X, screen.Y);
        _host.Step();
        _input.Release();
        _host.Step();
    }

    private void Tap(Key key)
    {
        _input.KeyDown(key);
        _host.Step();
        _input.KeyUp(key);
        _host.Step();
    }

    [Fact]
    public void Pointer_sends_the_selected_character_and_a_standing_one_is_walked_round()
    {
        // The walker set off at start; stop it where it stands in the open.
        Click(new Vector3(-10f, 0f, -3f));
        _host.StepUntil(() => Walker.IsDestinationReached, _host.Frames(4f), "the walker reached the pressed point");
        Approx.Near(new Vector3(-10f, 0f, -3f), Walker.Transform.Position, 0.2f);

        // Tab selects the other character; O makes it stand, carving the mesh.
        Tap(Key.Tab);
        Assert.Same(Other, _driver.Current);
        Tap(Key.O);
        Assert.False(Other.Agent!.Enabled);
        Assert.True(Other.Obstacle!.Enabled);

        // The walker, sent right through where the other stands, goes round it.
        Tap(Key.Tab);
        var through = Other.Transform.Position + new Vector3(0f, 0f, 3f);
        Click(through);
        Assert.True(Walker.Agent!.Path.CornerCount > 2, $"path {string.Join(" ", Walker.Agent.Path.Corners.ToArray())}");
        var closest = float.MaxValue;
        _host.StepUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(Flat(Walker.Transform.Position), Flat(Other.Transform.Position)));
            return Walker.IsDestinationReached;
        }, _host.Frames(6f), "the walker walked round the standing character");
        Assert.True(closest >= 1f - 0.05f, $"the walker came {closest} m from the standing character");

        // O again: the other walks once more (two frames later) and its hole in the mesh is gone.
        Tap(Key.Tab);
        Tap(Key.O);
        _host.Step(2);
        Assert.True(Other.Agent.Enabled);
        Assert.False(Other.Obstacle.Enabled);
        Assert.True(NavMeshSystem.For(_host.World).SamplePosition(Other.Transform.Position, 0.1f, out _));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
