using Others;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Storage;

namespace Level;

/// <summary>
/// The saved 1-based level number and the template it selects. The number keeps growing past the last level and is
/// mapped onto the sets by walking through them in order.
/// </summary>
public sealed class LevelsManager : IInitializable
{
    public const string LevelKey = "LevelKey";

    [Inject] private Settings _settings = null!;
    private int _setIndex;
    private int _levelIndex;
    private bool _setsEnded;

    [Serializable]
    public sealed class Settings
    {
        public int skipSets;

        /// <summary>The catalogue: at least one set, none missing, so the menu always has a level to build.</summary>
        [NotEmpty]
        public LevelsSet[] sets = Array.Empty<LevelsSet>();
    }

    public int Level { get; private set; }

    public LevelInfo? Info { get; private set; }

    public int TotalLevels { get; private set; }

    private LevelsSet CurrentSet => _settings.sets[_setIndex];

    /// <summary>Units the player's crowd brings beyond its level's own count in each round after the first.</summary>
    public const int ArmyBonusPerRound = 10;

    /// <summary>The catalogue's sets in play order.</summary>
    public IReadOnlyList<LevelsSet> Sets => _settings.sets;

    /// <summary>The round the current level number plays: 1 through the catalogue, 2 once past its last level, and so on.</summary>
    public int Round => RoundOf(Level);

    /// <summary>The current level's place in the catalogue, 1..TotalLevels.</summary>
    public int CatalogueLevel => CatalogueLevelOf(Level);

    /// <summary>
    /// Rounds after the first that grow the armies; later rounds keep the last one's size. One: a third round that
    /// grew again left the careful player short at the bars, since a taller wall loses more rows there.
    /// </summary>
    public const int GrowingRounds = 1;

    /// <summary>The units the player's crowd brings beyond the level's own count in the current round (at most <see cref="GrowingRounds"/> steps).</summary>
    public int ArmyBonus => Math.Min(Round - 1, GrowingRounds) * ArmyBonusPerRound;

    /// <summary>
    /// The units the enemy army brings beyond the level's own count: half the player's bonus, since the obstacles thin
    /// the player's extra units on the way while all of the enemy's reach the fight (with the same bonus on both sides the
    /// careful player lost the second round's second level every time).
    /// </summary>
    public int EnemyArmyBonus => ArmyBonus / 2;

    public int RoundOf(int level) => TotalLevels <= 0 ? 1 : (Math.Max(level, 1) - 1) / TotalLevels + 1;

    public int CatalogueLevelOf(int level) => TotalLevels <= 0 ? 1 : (Math.Max(level, 1) - 1) % TotalLevels + 1;

    /// <summary>True when <paramref name="level"/> is the last level of the last set (of any round).</summary>
    public bool IsLastOfCatalogue(int level) => TotalLevels > 0 && level % TotalLevels == 0;

    public void Initialize()
    {
        Level = ReadSavedLevel();
        TotalLevels = 0;
        foreach (var set in _settings.sets)
        {
            TotalLevels += set.levels.Length;
        }
        Select();
    }

    public void NextLevel()
    {
        // The number keeps growing but never wraps into the negatives.
        Level = Level == int.MaxValue ? Level : Level + 1;
        // Progress never goes backwards: another game on the same folder (where the folder lock can't hold) may have
        // saved a higher level since this one read it; that level is kept and play goes on from it.
        if (SavedOnDisk() is { } saved && saved > Level)
        {
            Level = saved;
            DataSaver.SaveProperty(LevelKey, Level);
            Select();
            return;
        }
        DataSaver.SaveProperty(LevelKey, Level);
        if (TotalLevels == 0)
        {
            return;
        }
        _levelIndex += 1;
        if (_levelIndex >= CurrentSet.levels.Length)
        {
            _levelIndex = 0;
            _setIndex = (_setIndex + 1) % _settings.sets.Length;
        }
        Info = CurrentSet.levels[_levelIndex];
    }

    public void PreviousLevel()
    {
        Level = Math.Max(1, Level - 1);
        DataSaver.SaveProperty(LevelKey, Level);
        Select();
    }

    public void SetLevel(int level)
    {
        Level = Math.Max(1, level);
        DataSaver.SaveProperty(LevelKey, Level);
        Select();
    }

    public void ResetLevel()
    {
        Level = 1;
        DataSaver.SaveProperty(LevelKey, Level);
        Select();
    }

    /// <summary>
    /// The template of an absolute level number counted through all sets; it becomes the current Info. Numbers run
    /// from 1 to TotalLevels: one below is taken as the first level, one above as the last (a developer typing any
    /// number into the level select never stops the game).
    /// </summary>
    public LevelInfo? GetInfo(int level)
    {
        var sets = _settings.sets;
        if (sets.Length == 0 || sets[0].levels.Length == 0)
        {
            return null;
        }
        level = Math.Clamp(level, 1, TotalLevels);
        var index = 0;
        while (level > sets[index].levels.Length)
        {
            level -= sets[index].levels.Length;
            index++;
        }
        Info = sets[index].levels[level - 1];
        return Info;
    }

    public void Reset()
    {
    }

    /// <summary>
    /// The saved level number, 1 when there is none. A damaged value (not hexadecimal, not UTF-8, not a 32-bit
    /// integer) or a number below 1 starts play at level 1, the nearest sound level, with a warning, and the file is
    /// kept aside so the next save does not silently overwrite the only copy.
    /// </summary>
    private static int ReadSavedLevel()
    {
        switch (DataSaver.ReadIntProperty(LevelKey, out var saved))
        {
            case SavedValue.Missing:
                return 1;
            case SavedValue.Damaged:
                KeyValueStore.Current.KeepAside($"the level number under \"{LevelKey}\" can't be read; play starts at level 1");
                return 1;
            default:
                if (saved < 1)
                {
                    KeyValueStore.Current.KeepAside($"the saved level number {saved} under \"{LevelKey}\" is below 1; play starts at level 1");
                    return 1;
                }
                return saved;
        }
    }

    /// <summary>The level number in the saved file as it is on disk now, or null when there is none sound.</summary>
    private static int? SavedOnDisk()
    {
        var text = KeyValueStore.Current.ReadOnDisk(LevelKey);
        return text is not null && DataSaver.DecodeInt(text) is { } level ? level : null;
    }

    private void Select()
    {
        var sets = _settings.sets;
        if (sets.Length == 0 || sets[0].levels.Length == 0)
        {
            return;
        }
        var n = Level;
        _setIndex = 0;
        while (n > sets[_setIndex].levels.Length)
        {
            var length = sets[_setIndex].levels.Length;
            var wrapped = false;
            _setIndex += 1;
            if (_setIndex >= sets.Length)
            {
                _setIndex = 0;
                wrapped = true;
            }
            n -= length;
            if (wrapped && !_setsEnded)
            {
                _setsEnded = true;
                n %= TotalLevels;
            }
        }
        _levelIndex = Math.Max(n - 1, 0);
        Info = sets[_setIndex].levels[_levelIndex];
    }
}
