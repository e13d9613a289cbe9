using Phalanx.Testing;
using States;

namespace Phalanx.EndToEnd.Tests;

/// <summary>What is left of the wall after units die at an obstacle, on the real levels.</summary>
[Collection("game scene")]
public sealed class ObstacleLossTests
{
    /// <summary>Seconds after the last loss by which the crowd has left any obstacle volume and closed up.</summary>
    private const float Settle = 1f;

    [Fact]
    public void Once_the_crowd_has_left_an_obstacle_every_live_unit_stands_on_the_ground_or_on_units_below()
    {
        var faults = new List<string>();
        var hanging = 0;
        var checkedFrames = 0;
        for (var level = 2; level <= 24; level++)
        {
            using var data = new TempFolder("losses");
            SavedProgress.SaveLevel(data.Path, level);
            // A player who never drags runs tall walls into the obstacles and loses the most units at them.
            using var session = new PlaySession(reshapes: false, scene: "scenes/game.scene.json", dataFolder: data.Path);
            var lastLoss = double.NegativeInfinity;
            session.Player.Killed += _ => lastLoss = session.Host.World.Clock.ScaledTime;
            var fault = (string?)null;
            session.RunUntil(() => session.Top is not (State.Menu or State.Game) || fault is not null, 120f, $"level {level}'s run ends", () =>
            {
                if (session.Top != State.Game || session.Player.Obstacle is not null)
                {
                    return;
                }
                var unsupported = Unsupported(session.Player);
                if (session.Host.World.Clock.ScaledTime - lastLoss < Settle)
                {
                    hanging += unsupported is null ? 0 : 1;
                    return;
                }
                checkedFrames++;
                if (unsupported is not null)
                {
                    fault = $"level {level}: {unsupported}, {session.Host.World.Clock.ScaledTime - lastLoss:F1} s after the last loss";
                }
            });
            if (fault is not null)
            {
                faults.Add(fault);
            }
        }
        Assert.Empty(faults);
        // The check bites: right after losses, units were left standing on nothing until the wall closed up.
        Assert.True(hanging > 0, "no level left a unit over a gap, so nothing was checked");
        Assert.True(checkedFrames > 1000, $"{checkedFrames} frames checked");
    }

    /// <summary>A unit above the ground row with no unit of the row below under it, or null when every unit stands.</summary>
    private static string? Unsupported(_3_Scripts.Gameplay.Units.Controllers.PlayerUnitsController crowd)
    {
        var step = crowd.Transformation.Distance;
        var units = crowd.Units;
        for (var i = 0; i < units.Count; i++)
        {
            var p = units[i].CachedTransform.LocalPosition;
            if (p.Y < step.Y * 0.5f)
            {
                continue;
            }
            var held = false;
            for (var j = 0; j < units.Count && !held; j++)
            {
                var q = units[j].CachedTransform.LocalPosition;
                // A row's short top row is centred on its own: a unit may stand between two below it.
                held = MathF.Abs(q.Y - (p.Y - step.Y)) < 0.05f && MathF.Abs(q.X - p.X) < 0.75f * step.X;
            }
            if (!held)
            {
                return $"a unit at ({p.X:F2}, {p.Y:F2}) of {units.Count} stands on nothing";
            }
        }
        return null;
    }
}
