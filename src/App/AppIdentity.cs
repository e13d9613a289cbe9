using Phalanx.Platform.Storage;

namespace Phalanx.App;

/// <summary>The executable's name as the player sees it, and the folder it keeps its data in.</summary>
public static class AppIdentity
{
    /// <summary>The window title.</summary>
    public const string Name = "Phalanx";

    /// <summary>The data folder's name under the per-user data location.</summary>
    public const string FolderName = "phalanx";

    /// <summary>Saved data, the analytics file and screenshots: <c>$XDG_DATA_HOME/phalanx</c> or <c>~/.local/share/phalanx</c>.</summary>
    public static string DataFolder => UserDataFolder.For(FolderName);
}
