/*
 * Plays a scene twice with one seed and requires both recordings to be equal. Record steps a fresh
 * autoplay session for a fixed number of frames and collects level outcomes, crowd sizes per frame
 * and a periodic hash of the crowds. The first session is disposed before the second starts, so
 * the two never overlap.
 */
using Phalanx.Platform;

namespace Phalanx.EndToEnd.Tests;

public sealed class DeterminismTests
{
    private const int Frames = 4200;

    [Theory]
    [InlineData(PlaySession.PlayScene, 2)]
    [InlineData("scenes/game.scene.json", 1)]
    public void Two_seeded_autoplay_runs_give_the_same_outcomes_and_crowds_frame_by_frame(string scene, int minWins)
    {
        var first = Record(scene, seed: 7);
        var second = Record(scene, seed: 7);
        // Two runs that got nowhere would also be equal; a minimum of wins shows that there was
        // play to compare.
        Assert.True(first.Wins >= minWins, $"only {first.Wins} levels won");
        Assert.Equal(first.Outcomes, second.Outcomes);
        Assert.Equal(first.Counts, second.Counts);
        Assert.Equal(first.Hashes, second.Hashes);
    }

    private sealed record Run(int Wins, List<string> Outcomes, List<int> Counts, List<long> Hashes);

    private static Run Record(string scene, int seed)
    {
        using var session = new PlaySession(seed: seed, scene: scene);
        var outcomes = new List<string>();
        // The frame number is part of the entry, so the same result reached a frame later counts
        // as a difference.
        session.Autoplay.LevelEnded += state => outcomes.Add($"{session.Host.World.Clock.FrameCount}:{state}");
        var counts = new List<int>();
        var hashes = new List<long>();
        for (var frame = 0; frame < Frames; frame++)
        {
            session.Host.Step();
            // Packs both sizes into one number: 12 players against 8 enemies give 120008. The pair
            // stays readable while the enemy count is below 10,000.
            counts.Add(session.Player.Count * 10_000 + session.Enemy.Count);
            if (frame % 60 == 0)
            {
                hashes.Add(Hash(session));
            }
        }
        return new Run(session.Autoplay.Wins, outcomes, counts, hashes);
    }

    /// <summary>The crowds' state: counts, column count and every live unit's position to a thousandth.</summary>
    private static long Hash(PlaySession session)
    {
        // HashCode is seeded at random per process, so these values can be compared within one
        // test run but not stored as expected constants.
        var h = new HashCode();
        h.Add(session.Top);
        h.Add(session.Player.Transformation.ColumnsCount);
        foreach (var crowd in new _3_Scripts.Gameplay.Units.UnitsController[] { session.Player, session.Enemy })
        {
            h.Add(crowd.Count);
            foreach (var unit in crowd.Units)
            {
                var p = unit.Transform.Position;
                h.Add((int)MathF.Round(p.X * 1000f));
                h.Add((int)MathF.Round(p.Y * 1000f));
                h.Add((int)MathF.Round(p.Z * 1000f));
            }
        }
        return h.ToHashCode();
    }
}
