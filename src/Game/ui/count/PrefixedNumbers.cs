using System.Globalization;

namespace Packages.UI.Core.Count.Scripts;

/// <summary>
/// The texts "prefix + n" a counter writes, made once per number and kept: a counter that counts on every few
/// frames, shown again and again from the pool, builds no string after its first showings.
/// </summary>
internal sealed class PrefixedNumbers
{
    private string _prefix = string.Empty;
    private string?[] _texts = new string?[16];

    public string Get(string? prefix, int value)
    {
        prefix ??= string.Empty;
        if (!string.Equals(prefix, _prefix, StringComparison.Ordinal))
        {
            _prefix = prefix;
            Array.Clear(_texts);
        }
        if (value < 0)
        {
            return prefix + value.ToString(CultureInfo.InvariantCulture);
        }
        if (value >= _texts.Length)
        {
            Array.Resize(ref _texts, Math.Max(value + 1, _texts.Length * 2));
        }
        return _texts[value] ??= prefix + value.ToString(CultureInfo.InvariantCulture);
    }
}
