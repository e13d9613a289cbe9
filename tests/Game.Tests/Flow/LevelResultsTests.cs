/*
 * Checks how stars are worked out, how the best result of each level is kept, and how a damaged
 * record is handled. Every test case has its own temporary folder, and the constructor makes a
 * store on it the current one. NewResults builds the service through the container on whatever
 * store is current, so putting a new store on the same folder and calling it again plays the part
 * of a restart.
 */
using System.Text;
using Level;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Storage;

namespace Phalanx.Game.Tests.Flow;

public sealed class LevelResultsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name keeps cases from reading
    /// one another's records.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "phalanx-results-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(throwOnCallbackException: true);

    public LevelResultsTests() => KeyValueStore.Current = new KeyValueStore(_folder);

    public void Dispose()
    {
        _host.Dispose();
        // The folder may not exist, since the star cases store nothing.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>The results over a catalogue of two sets of three levels, on the current store.</summary>
    private static LevelResults NewResults()
    {
        var sets = new LevelsSet[2];
        for (var s = 0; s < sets.Length; s++)
        {
            sets[s] = new LevelsSet { Name = "set" + s, levels = new LevelInfo[3] };
            for (var i = 0; i < 3; i++)
            {
                sets[s].levels[i] = GameObject.CreateTemplate($"s{s}l{i}").AddComponent<LevelInfo>();
            }
        }
        var container = new DiContainer();
        container.Bind<LevelsManager>().FromNew().AsSingle();
        container.Bind<LevelResults>().FromNew().AsSingle();
        container.BindInstanceIfNotBound(new LevelsManager.Settings { sets = sets });
        // The bindings and the settings with the catalogue must be in place before the services
        // are initialized and the results resolved.
        container.InitializeServices();
        return container.Resolve<LevelResults>();
    }

    /// <summary>
    /// Against 20 enemies the steps lie at a quarter and a half: 4 survivors give one star, 5 give
    /// two, 10 give three. No survivors give none, and an army of 0 gives three stars without
    /// dividing by it.
    /// </summary>
    [Theory]
    // survivors, enemy army, stars
    [InlineData(0, 20, 0)]
    [InlineData(1, 20, 1)]
    [InlineData(4, 20, 1)]
    [InlineData(5, 20, 2)]
    [InlineData(9, 20, 2)]
    [InlineData(10, 20, 3)]
    [InlineData(40, 20, 3)]
    [InlineData(1, 0, 3)]
    public void Stars_follow_the_survivors_against_the_enemy_army(int survivors, int army, int stars) =>
        Assert.Equal(stars, LevelResults.StarsFor(survivors, army));

    [Fact]
    public void The_best_stars_and_units_of_each_level_are_kept_across_a_restart_and_a_later_round()
    {
        var results = NewResults();
        Assert.True(results.Record(2, 2, 8));
        Assert.False(results.Record(2, 1, 5), "a worse result changes nothing");
        Assert.True(results.Record(2, 2, 9), "more units left is a better result at the same stars");
        // Level 8 is the second round's level 2.
        Assert.True(results.Record(8, 3, 4));
        Assert.True(results.Record(6, 1, 1));

        // The test never flushes, so the results must have reached the folder through Record
        // itself.
        KeyValueStore.Current = new KeyValueStore(_folder);
        var restarted = NewResults();
        // Stars and units are kept as separate maxima: 3 stars come from level 8 and 9 units from
        // level 2. With six levels a round, 8 - 6 = 2, so both numbers read one entry.
        Assert.Equal((3, 9), (restarted.StarsOf(2), restarted.BestUnitsOf(2)));
        Assert.Equal((3, 9), (restarted.StarsOf(8), restarted.BestUnitsOf(8)));
        Assert.Equal((0, 0), (restarted.StarsOf(1), restarted.BestUnitsOf(1)));
        // Level 2 counts once with 3 stars and level 6 adds 1, which makes 4.
        Assert.Equal(4, restarted.TotalStars);
    }

    [Theory]
    [InlineData("ZZ")] // not hexadecimal
    [InlineData("{\"stars\":[1,4],\"bestUnits\":[3,3]}")] // more stars than a level gives
    [InlineData("{\"stars\":[1],\"bestUnits\":[-2]}")] // negative units
    [InlineData("{\"stars\":null,\"bestUnits\":[]}")]
    [InlineData("[1,2]")] // not a record
    public void A_damaged_record_warns_keeps_the_file_aside_and_starts_every_level_at_none(string stored)
    {
        // ZZ is stored as it stands to fail as hexadecimal. The other texts are encoded properly,
        // so they get past that stage and are refused for their content.
        var text = stored == "ZZ" ? stored : Convert.ToHexString(Encoding.UTF8.GetBytes(stored));
        KeyValueStore.Current.SetString(nameof(LevelResults.SavedResults), text);
        KeyValueStore.Current.Flush();
        using var log = Log.Capture();

        var results = NewResults();

        // One bad entry rejects the whole record: in the case with stars 1 and 4, level 1 also
        // drops to none although its own value is in range.
        Assert.Equal((0, 0, 0), (results.StarsOf(1), results.StarsOf(2), results.TotalStars));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(nameof(LevelResults.SavedResults), StringComparison.Ordinal) && m.Contains("unreadable-1", StringComparison.Ordinal));
        // After the damage, recording must work again and survive another restart.
        Assert.True(results.Record(1, 1, 3));
        KeyValueStore.Current = new KeyValueStore(_folder);
        Assert.Equal(1, NewResults().StarsOf(1));
    }
}
