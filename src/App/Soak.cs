using Level;
using Phalanx.Game.Autoplay;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using States;

namespace Phalanx.App;

/// <summary>What a soak run saw: levels played, scene objects at each level start, managed memory.</summary>
public sealed record SoakResult(int Levels, int Wins, int Losses, int ObjectsFirstHalfMax, int ObjectsSecondHalfMax, long MemoryAfterBaseline, long MemoryEnd)
{
    /// <summary>Levels played before managed memory is first measured (every level of the catalogue, at least ten).</summary>
    public int BaselineLevels { get; init; } = 10;

    /// <summary>Why the run stopped early (a level that never ended), or null.</summary>
    public string? Stalled { get; init; }

    /// <summary>
    /// Managed memory at the end over memory after the baseline levels: by then every level has been played once, so
    /// the pool holds the largest crowd the catalogue asks for.
    /// </summary>
    public double MemoryRatio => MemoryAfterBaseline > 0 ? (double)MemoryEnd / MemoryAfterBaseline : double.NaN;

    /// <summary>
    /// Why the run is not healthy, or null: the second half of the run builds no more scene objects than the first
    /// (levels differ in size, so the peaks are compared, with 10 % slack), and memory stays within 10 %.
    /// </summary>
    public string? Problem =>
        Stalled is not null ? Stalled
        : ObjectsSecondHalfMax > ObjectsFirstHalfMax * 1.1 ? $"scene objects grew from at most {ObjectsFirstHalfMax} to {ObjectsSecondHalfMax}"
        : MemoryAfterBaseline > 0 && MemoryRatio > 1.1 ? $"managed memory grew {MemoryRatio:0.###}x after the first {BaselineLevels} levels"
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
        long memoryAfterBaseline = 0;
        var baseline = Math.Min(Math.Max(10, CatalogueSize(host)), levels);
        player.LevelEnded += _ => ended++;
        var limit = (int)(maxSecondsPerLevel / host.FrameDelta);
        while (ended < levels)
        {
            var target = ended + 1;
            if (!host.StepUntil(() => ended >= target, limit))
            {
                return new SoakResult(ended, player.Wins, player.Losses, firstHalf, secondHalf, memoryAfterBaseline, Managed())
                {
                    BaselineLevels = baseline,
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
            if (ended == baseline)
            {
                memoryAfterBaseline = Managed();
            }
            if (ended % 10 == 0 || ended == levels)
            {
                log?.WriteLine($"soak: levels {ended} won {player.Wins} lost {player.Losses} objects {objects} managed_bytes {GC.GetTotalMemory(false)}");
            }
        }
        return new SoakResult(ended, player.Wins, player.Losses, firstHalf, secondHalf, memoryAfterBaseline, Managed()) { BaselineLevels = baseline };
    }

    /// <summary>Levels in the game's catalogue (0 in a scene without one).</summary>
    private static int CatalogueSize(HeadlessHost host)
    {
        var contexts = host.World.FindObjectsOfType<SceneContext>();
        if (contexts.Count == 0)
        {
            return 0;
        }
        try
        {
            return contexts[0].Container.Resolve<LevelsManager>().TotalLevels;
        }
        catch (InjectionException)
        {
            return 0;
        }
    }

    private static long Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
