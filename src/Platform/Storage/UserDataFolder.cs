namespace Phalanx.Platform.Storage;

/// <summary>Where an application keeps its per-user data; the application names its own folder.</summary>
public static class UserDataFolder
{
    /// <summary>
    /// <c>$XDG_DATA_HOME/<paramref name="appFolder"/></c> when that variable holds an absolute path, else
    /// <c>~/.local/share/<paramref name="appFolder"/></c> on Linux and the per-user application data folder elsewhere.
    /// </summary>
    public static string For(string appFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolder);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, appFolder);
        }
        if (OperatingSystem.IsLinux())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", appFolder);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appFolder);
    }
}
