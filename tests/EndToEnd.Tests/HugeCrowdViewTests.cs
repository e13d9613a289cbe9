using System.Numerics;
using Packages.Cam.Scripts;
using Phalanx.Platform.Rendering;
using Phalanx.Testing;
using States;

namespace Phalanx.EndToEnd.Tests;

/// <summary>Crowds of hundreds on the real game scene: the whole crowd in the camera's view from the start to the fight's end.</summary>
public sealed class HugeCrowdViewTests
{
    // The fifth set's last two levels: crowds of three and five hundred.
    [Theory]
    [InlineData(29, 540, 960)]
    [InlineData(30, 540, 960)]
    [InlineData(30, 1920, 1080)]
    public void Every_unit_of_a_crowd_of_hundreds_stays_in_view_through_the_run_the_finish_and_the_fight(int level, int width, int height)
    {
        using var data = new TempFolder("huge-view");
        SavedProgress.SaveLevel(data.Path, level);
        using var session = new PlaySession(scene: "scenes/game.scene.json", dataFolder: data.Path);
        session.Host.Screen.Width = width;
        session.Host.Screen.Height = height;
        var camera = Camera.Main!;
        var zoom = session.Host.World.FindObjectOfType<CameraZoomLauncher>()!;
        var faults = new List<string>();
        // A wall that grows at a gate is placed at once and the camera eases out to it: out-of-view frames while the
        // zoom runs are counted apart, and no such stretch may outlast one zoom.
        var (easing, longestEase) = (0, 0);
        var (runFrames, fightFrames, most, tallest, deepest) = (0, 0, 0, 0f, 0f);
        // The camera's height over the fight: at its highest after the move, and at the fight's last frame.
        var (fightHighest, fightLast) = (0f, 0f);
        session.RunUntil(() => session.Autoplay.Wins + session.Autoplay.Losses > 0, 150f, $"level {level} ends", () =>
        {
            if (session.Top is not (State.Game or State.Fight))
            {
                return;
            }
            runFrames += session.Top == State.Game ? 1 : 0;
            fightFrames += session.Top == State.Fight ? 1 : 0;
            if (session.Top == State.Fight)
            {
                fightLast = camera.Transform.Position.Y;
                fightHighest = MathF.Max(fightHighest, fightLast);
            }
            var units = session.Player.Units;
            most = Math.Max(most, units.Count);
            var outside = 0;
            var first = "";
            var (low, high, front, rear) = (float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity);
            foreach (var unit in units)
            {
                var at = unit.CachedTransform.Position;
                (low, high) = (MathF.Min(low, at.Y), MathF.Max(high, at.Y));
                (front, rear) = (MathF.Max(front, at.Z), MathF.Min(rear, at.Z));
                // Its feet and the top of its head.
                foreach (var point in (ReadOnlySpan<Vector3>)[at, at + new Vector3(0f, 1.8f, 0f)])
                {
                    var p = camera.WorldToScreenPoint(point);
                    if (!(p.Z > 0f && p.X >= 0f && p.X <= width && p.Y >= 0f && p.Y <= height))
                    {
                        if (outside++ == 0)
                        {
                            first = $"({at.X:F1}, {point.Y:F1}, {at.Z - session.Player.Position.Z:F1} from the crowd) at ({p.X:F0}, {p.Y:F0})";
                        }
                        break;
                    }
                }
            }
            if (session.Top == State.Game && units.Count > 0)
            {
                tallest = MathF.Max(tallest, high - low);
                deepest = MathF.Max(deepest, front - rear);
            }
            easing = outside > 0 && zoom.IsZooming && session.Top == State.Game ? easing + 1 : 0;
            longestEase = Math.Max(longestEase, easing);
            if (outside > 0 && easing == 0)
            {
                faults.Add($"frame {session.Host.World.Clock.FrameCount} ({session.Top}): {outside} of {units.Count} units out of view, the first {first}");
            }
        });
        Assert.Equal(1, session.Autoplay.Wins);
        Assert.True(most > 300, $"the crowd grew to {most}");
        Assert.True(runFrames > 600 && fightFrames > 60, $"{runFrames} frames of the run, {fightFrames} of the fight");
        var eased = longestEase * session.Host.World.Clock.UnscaledDeltaTime;
        Assert.True(eased <= zoom.zoom!.duration, $"units stood out of view for {eased:F2} s while the camera eased out to them");
        Assert.True(faults.Count == 0, $"{faults.Count} frames with units out of view, the first: " + string.Join("\n", faults.Take(8)));
        // As the queues shorten the camera closes in on what is left of them.
        Assert.True(fightLast < 0.8f * fightHighest, $"the fight camera stood {fightHighest:F1} m high and ended at {fightLast:F1} m");
        // The crowd of hundreds ran in ranks: a wall no taller than the camera's full zoom, with depth behind it.
        var formation = session.Player.Transformation;
        Assert.InRange(tallest, 0f, (formation.maxHeight - 1) * formation.distance.Y + 0.5f);
        Assert.True(deepest > 2f * formation.distance.Z, $"the wall stood {deepest:F1} m deep");
    }
}
