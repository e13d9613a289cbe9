using Others;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Storage;

namespace Level;

/// <summary>
/// The best result of every level of the catalogue, kept in the saved data: its stars (0 for a level never won) and
/// the most units left at its end. A level number past the catalogue (a later round) counts as its level in the
/// catalogue. A damaged record is kept aside with a warning and every level starts at none.
/// </summary>
public sealed class LevelResults : IInitializable
{
    /// <summary>The most stars a level gives.</summary>
    public const int MaxStars = 3;

    /// <summary>Levels a sound record may hold: far more than any catalogue, few enough that a damaged one cannot make the game build a huge table.</summary>
    private const int MaxLevels = 10_000;

    [Inject] private LevelsManager _levels = null!;

    private SavedResults _saved = new();

    /// <summary>The record as it is saved: index i holds level i + 1.</summary>
    [Serializable]
    public sealed class SavedResults
    {
        public int[] stars = [];
        public int[] bestUnits = [];

        /// <summary>The furthest level number of the catalogue played (0: none yet).</summary>
        public int furthest;
    }

    public void Initialize() => _saved = Read();

    /// <summary>
    /// Stars for a won fight: three when the survivors number at least half the enemy army, two from a quarter,
    /// one below (a win by a unit or two).
    /// </summary>
    public static int StarsFor(int survivors, int enemyArmy)
    {
        if (survivors <= 0)
        {
            return 0;
        }
        if (survivors * 2 >= enemyArmy)
        {
            return 3;
        }
        return survivors * 4 >= enemyArmy ? 2 : 1;
    }

    /// <summary>The level of the catalogue (1..TotalLevels) a level number plays; 0 without a catalogue.</summary>
    public int CatalogueLevel(int level) => _levels.TotalLevels <= 0 ? 0 : (Math.Max(level, 1) - 1) % _levels.TotalLevels + 1;

    public int StarsOf(int level) => At(_saved.stars, CatalogueLevel(level));

    public int BestUnitsOf(int level) => At(_saved.bestUnits, CatalogueLevel(level));

    /// <summary>The furthest level of the catalogue played so far (0 before any).</summary>
    public int FurthestPlayed => Math.Clamp(_saved.furthest, 0, _levels.TotalLevels);

    /// <summary>Notes that level <paramref name="level"/> has been played, saving when it is the furthest yet.</summary>
    public void Played(int level)
    {
        var n = _levels.RoundOf(level) > 1 ? _levels.TotalLevels : CatalogueLevel(level);
        if (n > _saved.furthest)
        {
            _saved.furthest = n;
            DataSaver.Save(_saved);
        }
    }

    /// <summary>Stars of every level of the catalogue together.</summary>
    public int TotalStars
    {
        get
        {
            var total = 0;
            for (var i = 0; i < _saved.stars.Length && i < _levels.TotalLevels; i++)
            {
                total += _saved.stars[i];
            }
            return total;
        }
    }

    /// <summary>Keeps a won level's stars and units left where they beat its best, and saves; true when either did.</summary>
    public bool Record(int level, int stars, int unitsLeft)
    {
        var index = CatalogueLevel(level) - 1;
        if (index < 0)
        {
            return false;
        }
        stars = Math.Clamp(stars, 0, MaxStars);
        unitsLeft = Math.Max(unitsLeft, 0);
        Grow(index + 1);
        var better = false;
        if (stars > _saved.stars[index])
        {
            _saved.stars[index] = stars;
            better = true;
        }
        if (unitsLeft > _saved.bestUnits[index])
        {
            _saved.bestUnits[index] = unitsLeft;
            better = true;
        }
        if (better)
        {
            DataSaver.Save(_saved);
        }
        return better;
    }

    /// <summary>Every level back to none, saved.</summary>
    public void Clear()
    {
        _saved = new SavedResults();
        DataSaver.Save(_saved);
    }

    private static int At(int[] values, int level) => level >= 1 && level <= values.Length ? values[level - 1] : 0;

    private void Grow(int levels)
    {
        if (_saved.stars.Length < levels)
        {
            Array.Resize(ref _saved.stars, levels);
        }
        if (_saved.bestUnits.Length < levels)
        {
            Array.Resize(ref _saved.bestUnits, levels);
        }
    }

    private static SavedResults Read()
    {
        var read = DataSaver.ReadRecord<SavedResults>(out var saved);
        if (read == SavedValue.Missing)
        {
            return new SavedResults();
        }
        if (read == SavedValue.Sound && Sound(saved!))
        {
            return saved!;
        }
        KeyValueStore.Current.KeepAside($"the level results under \"{nameof(SavedResults)}\" can't be read; every level starts with no stars");
        return new SavedResults();
    }

    private static bool Sound(SavedResults saved)
    {
        if (saved.stars is null || saved.bestUnits is null || saved.furthest < 0 || saved.stars.Length > MaxLevels || saved.bestUnits.Length > MaxLevels)
        {
            return false;
        }
        foreach (var s in saved.stars)
        {
            if (s is < 0 or > MaxStars)
            {
                return false;
            }
        }
        foreach (var u in saved.bestUnits)
        {
            if (u < 0)
            {
                return false;
            }
        }
        return true;
    }
}
