/*
 * Exercises LevelsManager over a catalogue of two sets of five levels, named a1 to a5 and b1 to
 * b5, so the name of the selected template tells which absolute number was reached. The tests save
 * a number through DataSaver where they need one and only then call NewManager, because the
 * manager takes its level from the store at start-up. That store is the static
 * KeyValueStore.Current, pointed at a temporary folder by the constructor. A restart is played by
 * putting a new store on the same folder and building a second manager.
 */
using Level;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Storage;

namespace Phalanx.Game.Tests.Flow;

public sealed class LevelsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random folder name keeps
    /// one case's saved level from reaching another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "phalanx-levels-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(throwOnCallbackException: true);
    private readonly LevelsManager.Settings _settings;

    public LevelsManagerTests()
    {
        // The static store has to be in place before a test saves a number or builds a manager.
        KeyValueStore.Current = new KeyValueStore(_folder);
        _settings = new LevelsManager.Settings { sets = new[] { Set("a", 5), Set("b", 5) } };
    }

    /// <summary>
    /// Names count from 1 within the set, so absolute level 7 of this catalogue is the second entry
    /// of the second set, b2.
    /// </summary>
    private static LevelsSet Set(string name, int count)
    {
        var set = new LevelsSet { Name = name, levels = new LevelInfo[count] };
        for (var i = 0; i < count; i++)
        {
            set.levels[i] = GameObject.CreateTemplate($"{name}{i + 1}").AddComponent<LevelInfo>();
        }
        return set;
    }

    private LevelsManager NewManager()
    {
        // The manager and its settings are both bound before the services are initialised, since
        // the level is chosen during start-up. Another call gives an independent manager over the
        // same LevelInfo objects.
        var container = new DiContainer();
        container.Bind<LevelsManager>().FromNew().AsSingle();
        container.BindInstanceIfNotBound(_settings);
        container.InitializeServices();
        return container.Resolve<LevelsManager>();
    }

    /// <summary>
    /// The host goes before the folder. The folder may not exist when a test saved nothing, hence
    /// the check.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Numbers past the total wrap round the ten levels while Level keeps the saved number: 26 is
    /// two full rounds and 6 more, which is b1, the first of the second set.
    /// </summary>
    [Theory]
    [InlineData(1, "a1")]
    [InlineData(7, "b2")]
    [InlineData(10, "b5")]
    [InlineData(11, "a1")]
    [InlineData(13, "a3")]
    [InlineData(20, "a1")]
    [InlineData(21, "a1")]
    [InlineData(26, "b1")]
    public void A_saved_number_maps_onto_the_sets_at_start_up(int saved, string expected)
    {
        DataSaver.SaveProperty(LevelsManager.LevelKey, saved);
        var manager = NewManager();
        Assert.Equal(saved, manager.Level);
        Assert.Equal(10, manager.TotalLevels);
        Assert.Equal(expected, manager.Info!.GameObject.Name);
    }

    /// <summary>
    /// Round and place come from the number counted from zero: for 41, 40 / 10 + 1 gives round 5
    /// and 40 % 10 + 1 gives place 1. The bonus is 10 in round 2 and still 10 in round 5, and the
    /// enemy gets half of it. The int.MaxValue row also shows that the arithmetic does not
    /// overflow.
    /// </summary>
    [Theory]
    // saved level, round, its place in the catalogue, the armies' bonus, the last of the catalogue
    [InlineData(1, 1, 1, 0, false)]
    [InlineData(10, 1, 10, 0, true)]
    [InlineData(11, 2, 1, 10, false)]
    [InlineData(20, 2, 10, 10, true)]
    [InlineData(41, 5, 1, 10, false)]
    // Far rounds keep the armies of the last growing one.
    [InlineData(int.MaxValue, 214748365, 7, 10, false)]
    public void Later_rounds_replay_the_catalogue_with_larger_armies_up_to_a_cap(int saved, int round, int place, int bonus, bool last)
    {
        DataSaver.SaveProperty(LevelsManager.LevelKey, saved);
        var manager = NewManager();
        Assert.Equal((round, place, bonus, bonus / 2, last), (manager.Round, manager.CatalogueLevel, manager.ArmyBonus, manager.EnemyArmyBonus, manager.IsLastOfCatalogue(saved)));
    }

    /// <summary>Each row: the level this game plays, what another game on the folder saved since, then the level kept on disk and in play.</summary>
    [Theory]
    [InlineData(5, 27, 27)]
    [InlineData(5, 6, 6)]
    [InlineData(5, 3, 6)]
    [InlineData(5, -1, 6)]
    public void Completing_a_level_keeps_the_higher_of_its_own_and_what_another_game_saved_since(int playing, int savedByOther, int kept)
    {
        DataSaver.SaveProperty(LevelsManager.LevelKey, playing);
        var manager = NewManager();
        var other = new KeyValueStore(_folder);
        // This second store is written to directly, so the value must already be in the form
        // DataSaver reads: the decimal digits as UTF-8 bytes in hexadecimal, 27 becoming 3237.
        other.SetString(LevelsManager.LevelKey, Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(savedByOther.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        other.Flush();

        // Completing level 5 yields 6 by itself. A saved 27 beats that and is kept, while 3 and -1
        // lose to it.
        manager.NextLevel();

        Assert.Equal(kept, manager.Level);
        Assert.Equal(kept, DataSaver.GetIntProperty(LevelsManager.LevelKey, 0));
        // The level played next is the one a restart on this folder would build.
        KeyValueStore.Current = new KeyValueStore(_folder);
        var restarted = NewManager();
        Assert.Equal(kept, restarted.Level);
        // Both managers share the settings object, so equal choices give the very same LevelInfo
        // and reference equality is enough.
        Assert.Same(restarted.Info, manager.Info);
    }

    [Fact]
    public void A_fresh_install_starts_at_level_one()
    {
        var manager = NewManager();
        Assert.Equal(1, manager.Level);
        Assert.Equal("a1", manager.Info!.GameObject.Name);
    }

    [Fact]
    public void Winning_the_last_level_wraps_to_the_first_and_saves_one_higher()
    {
        // Ten is the last place, so the step shows that only the selected level wraps; the number
        // itself goes on to 11 and is what gets saved.
        DataSaver.SaveProperty(LevelsManager.LevelKey, 10);
        var manager = NewManager();
        manager.NextLevel();
        Assert.Equal(11, manager.Level);
        Assert.Equal("a1", manager.Info!.GameObject.Name);
        Assert.Equal(11, DataSaver.GetIntProperty(LevelsManager.LevelKey, 0));

        // The number survives a restart: a new store and container on the same folder.
        KeyValueStore.Current = new KeyValueStore(_folder);
        var restarted = NewManager();
        Assert.Equal(11, restarted.Level);
        Assert.Equal("a1", restarted.Info!.GameObject.Name);
    }

    /// <summary>
    /// SetLevel moves the level, the selection and the saved number together. GetInfo(9) moves only
    /// the selection, to b4 (five of the first set plus four), and Level stays 3.
    /// </summary>
    [Fact]
    public void SetLevel_and_GetInfo_select_by_absolute_number()
    {
        DataSaver.SaveProperty(LevelsManager.LevelKey, 8);
        var manager = NewManager();
        manager.SetLevel(3);
        Assert.Equal("a3", manager.Info!.GameObject.Name);
        Assert.Equal(3, DataSaver.GetIntProperty(LevelsManager.LevelKey, 0));
        Assert.Equal("b4", manager.GetInfo(9)!.GameObject.Name);
        Assert.Equal("b4", manager.Info!.GameObject.Name);
        Assert.Equal(3, manager.Level);
    }

    /// <summary>
    /// A number asked for is clamped, unlike a saved one, which wraps: 11 gives b5 here but a1 when
    /// it is read at start-up.
    /// </summary>
    [Theory]
    [InlineData(0, "a1")]
    [InlineData(-5, "a1")]
    [InlineData(int.MinValue, "a1")]
    [InlineData(11, "b5")]
    [InlineData(int.MaxValue, "b5")]
    public void GetInfo_outside_1_to_the_total_takes_the_nearest_end_and_leaves_the_level_alone(int asked, string expected)
    {
        var manager = NewManager();
        Assert.Equal(expected, manager.GetInfo(asked)!.GameObject.Name);
        Assert.Equal(expected, manager.Info!.GameObject.Name);
        Assert.Equal(1, manager.Level);
    }

    [Fact]
    public void No_sets_select_nothing_and_stepping_does_nothing()
    {
        // The container is built by hand because NewManager would bind the ten-level settings.
        // With a total of 0 there is nothing to select, yet NextLevel still raises the number from
        // 1 to 2.
        var container = new DiContainer();
        container.Bind<LevelsManager>().FromNew().AsSingle();
        container.BindInstanceIfNotBound(new LevelsManager.Settings());
        container.InitializeServices();
        var manager = container.Resolve<LevelsManager>();
        Assert.Equal(0, manager.TotalLevels);
        Assert.Null(manager.Info);
        manager.NextLevel();
        Assert.Equal(2, manager.Level);
        Assert.Null(manager.Info);
    }
}
