using System.Reflection;
using Phalanx.Platform.Storage;

namespace Phalanx.App;

/// <summary>The executable's name as the player sees it, and the folder it keeps its data in.</summary>
public static class AppIdentity
{
    /// <summary>The window title.</summary>
    public const string Name = "Phalanx";

    /// <summary>The data folder's name under the per-user data location.</summary>
    public const string FolderName = "phalanx";

    /// <summary>The window and desktop icon, a PNG in the asset folder.</summary>
    public const string IconFile = "icon.png";

    /// <summary>The build's version (the <c>Version</c> property of the build), e.g. <c>0.1.0</c>.</summary>
    public static string Version =>
        typeof(AppIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// The asset folder when the command line names none: <c>assets</c> next to the executable, or, inside a macOS
    /// application bundle (the executable in <c>Contents/MacOS</c>), <c>Contents/Resources/assets</c>.
    /// </summary>
    public static string AssetsFolder
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "assets");
            var bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "assets"));
            return !Directory.Exists(beside) && Directory.Exists(bundled) ? bundled : beside;
        }
    }

    /// <summary>Saved data, the analytics file and screenshots: <c>$XDG_DATA_HOME/phalanx</c> or <c>~/.local/share/phalanx</c>.</summary>
    public static string DataFolder => UserDataFolder.For(FolderName);
}
