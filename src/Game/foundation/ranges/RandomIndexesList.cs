using Phalanx.Platform;

namespace Others;

/// <summary>A bag of the indices 0..count-1 drawn without replacement.</summary>
public sealed class RandomIndexesList
{
    private readonly List<int> _indexes;

    public RandomIndexesList(int count)
    {
        _indexes = new List<int>(Math.Max(count, 0));
        for (var i = 0; i < count; i++)
        {
            _indexes.Add(i);
        }
    }

    public int Count => _indexes.Count;

    /// <summary>Removes and returns a random index left in the bag; -1 when it is empty.</summary>
    public int Value
    {
        get
        {
            if (_indexes.Count == 0)
            {
                return -1;
            }
            return TakeAt(GameRandom.Range(0, _indexes.Count));
        }
    }

    /// <summary>Removes and returns the index stored at that position, or a random one when the position is out of range.</summary>
    public int GetByIndex(int index) => index >= 0 && index < _indexes.Count ? TakeAt(index) : Value;

    /// <summary>
    /// Removes and returns the index stored at that position; out of range, a random index not in the skip list.
    /// When every index left is skipped (or the bag is empty) it returns -1 instead of searching forever.
    /// </summary>
    public int GetByIndex(int index, int[] infoSkipSpawnPoints)
    {
        if (index >= 0 && index < _indexes.Count)
        {
            return TakeAt(index);
        }
        var anyAllowed = false;
        foreach (var value in _indexes)
        {
            if (Array.IndexOf(infoSkipSpawnPoints, value) < 0)
            {
                anyAllowed = true;
                break;
            }
        }
        if (!anyAllowed)
        {
            return -1;
        }
        while (true)
        {
            var position = GameRandom.Range(0, _indexes.Count);
            if (Array.IndexOf(infoSkipSpawnPoints, _indexes[position]) < 0)
            {
                return TakeAt(position);
            }
        }
    }

    /// <summary>Removes each listed value once, in list order; values not present are ignored.</summary>
    public void RemoveValues(List<int> indexes)
    {
        foreach (var value in indexes)
        {
            _indexes.Remove(value);
        }
    }

    private int TakeAt(int position)
    {
        var value = _indexes[position];
        _indexes.RemoveAt(position);
        return value;
    }
}
