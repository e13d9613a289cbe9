using System.Globalization;
using System.Text;
using Level;
using Phalanx.Platform.Storage;

namespace Phalanx.EndToEnd.Tests;

/// <summary>Saved data written the way the game writes it, so a session starts where a returning player would.</summary>
internal static class SavedProgress
{
    /// <summary>Saves <paramref name="level"/> as the level to play next in <paramref name="folder"/>.</summary>
    public static void SaveLevel(string folder, int level)
    {
        var store = new KeyValueStore(folder);
        // The game stores the hex of the decimal text's UTF-8 bytes.
        store.SetString(LevelsManager.LevelKey, Convert.ToHexString(Encoding.UTF8.GetBytes(level.ToString(CultureInfo.InvariantCulture))));
        Assert.True(store.Flush(), store.WriteFailure);
    }
}
