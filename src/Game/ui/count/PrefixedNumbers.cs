using System.Collections.Concurrent;
using System.Globalization;

namespace Packages.UI.Core.Count.Scripts;

/// <summary>
/// The texts "prefix + n" a counter writes, made once and kept: the numbers below <see cref="SharedCount"/> come
/// from one table per prefix that every counter shares (made the first time a counter asks for the prefix, which
/// <see cref="Prepare"/> does while a level loads), larger ones are made on their first showing or ahead with
/// <see cref="Prepare"/>. A counter that counts on every few frames, shown again and again from the pool, builds no
/// string during a run.
/// </summary>
internal sealed class PrefixedNumbers
{
    /// <summary>
    /// Numbers 0 to this (excluded) are in the shared table of each prefix: every count a crowd of up to 1,000
    /// units shows, so a gate's hundreds count up without making a string.
    /// </summary>
    public const int SharedCount = 1001;

    private static readonly ConcurrentDictionary<string, string[]> s_tables = new(StringComparer.Ordinal);
    private static readonly Func<string, string[]> s_makeTable = MakeTable;

    private string _prefix = string.Empty;
    private string[]? _shared;
    private string?[] _larger = [];

    public string Get(string? prefix, int value)
    {
        var shared = Table(prefix ?? string.Empty);
        if (value < 0)
        {
            return _prefix + value.ToString(CultureInfo.InvariantCulture);
        }
        if (value < SharedCount)
        {
            return shared[value];
        }
        var i = value - SharedCount;
        if (i >= _larger.Length)
        {
            Array.Resize(ref _larger, Math.Max(i + 1, _larger.Length * 2));
        }
        return _larger[i] ??= _prefix + value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the texts of <paramref name="prefix"/> for 0 to <paramref name="upTo"/> now, not when first shown.</summary>
    public void Prepare(string? prefix, int upTo)
    {
        for (var value = SharedCount; value <= upTo; value++)
        {
            Get(prefix, value);
        }
        Table(prefix ?? string.Empty);
    }

    private string[] Table(string prefix)
    {
        if (_shared is null || !string.Equals(prefix, _prefix, StringComparison.Ordinal))
        {
            _prefix = prefix;
            _shared = s_tables.GetOrAdd(prefix, s_makeTable);
            Array.Clear(_larger);
        }
        return _shared;
    }

    private static string[] MakeTable(string prefix)
    {
        var table = new string[SharedCount];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        }
        return table;
    }
}
