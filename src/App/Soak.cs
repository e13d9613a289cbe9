using Phalanx.Game.Autoplay;
using Phalanx.Platform.Hosting;
using States;

namespace Phalanx.App;

/// <summary>What a soak run saw: levels played, scene objects at each level start, managed memory.</summary>
public sealed record SoakResult(int Levels, int Wins, int Losses, int ObjectsFirstHalfMax, int ObjectsSecondHalfMax, long MemoryAfter10, long MemoryEnd)
{
    /// <summary>Why the run stopped early (a level that never ended), or null.</summary>
    public string? Stalled { get; init; }

    /// <summary>Managed memory at the end over memory after the first ten levels.</summary>
    public double MemoryRatio => MemoryAfter10 > 0 ? (double)MemoryEnd / MemoryAfter10 : double.NaN;

    /// <summary>
    /// Why the run is not healthy, or null: the second half of the run builds no more scene objects than the first
    /// (levels differ in size, so the peaks are compared, with 10 % slack), and memory stays within 10 %.
    /// </summary>
    public string? Problem =>
        Stalled is not null ? Stalled
        : ObjectsSecondHalfMax > ObjectsFirstHalfMax * 1.1 ? $"scene objects grew from at most {ObjectsFirstHalfMax} to {ObjectsSecondHalfMax}"
        : MemoryAfter10 > 0 && MemoryRatio > 1.1 ? $"managed memory grew {MemoryRatio:0.###}x after the first 10 levels"
        : null;
}

/// <summary>Plays level after level with the autoplay player and watches the scene and the managed heap.</summary>
public static class Soak
{
    public static SoakResult Run(HeadlessHost host, AutoPlayer player, int levels, TextWriter? log = null, float maxSecondsPerLevel = 240f)
    {
        var ended = 0;
        var firstHalf = 0;
        var secondHalf = 0;
        long memoryAfter10 = 0;
        player.LevelEnded += _ => ended++;
        var limit = (int)(maxSecondsPerLevel / host.FrameDelta);
        while (ended < levels)
        {
            var target = ended + 1;
            if (!host.StepUntil(() => ended >= target, limit))
            {
                return new SoakResult(ended, player.Wins, player.Losses, firstHalf, secondHalf, memoryAfter10, Managed())
                {
                    Stalled = FormattableString.Invariant($"level {target} of the soak did not end within {maxSecondsPerLevel} s of game time"),
                };
            }
            // Count at the next menu, with the next level built and the crowd reset.
            host.StepUntil(() => GameStatesManager.Instance?.TopState?.Name == State.Menu, limit);
            var objects = SceneCensus.CountObjects(host.World);
            if (ended * 2 <= levels)
            {
                firstHalf = Math.Max(firstHalf, objects);
            }
            else
            {
                secondHalf = Math.Max(secondHalf, objects);
            }
            if (ended == Math.Min(10, levels))
            {
                memoryAfter10 = Managed();
            }
            if (ended % 10 == 0 || ended == levels)
            {
                log?.WriteLine($"soak: levels {ended} won {player.Wins} lost {player.Losses} objects {objects} managed_bytes {GC.GetTotalMemory(false)}");
            }
        }
        return new SoakResult(ended, player.Wins, player.Losses, firstHalf, secondHalf, memoryAfter10, Managed());
    }

    private static long Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
