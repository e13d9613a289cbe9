namespace Others;

public static class ListExtension
{
    /// <summary>Empties the list and fills it with 0 .. count - 1.</summary>
    public static void FillByIndexes(this List<int> list, int count)
    {
        list.Clear();
        for (var i = 0; i < count; i++)
        {
            list.Add(i);
        }
    }
}
