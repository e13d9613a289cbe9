namespace Phalanx.Platform.Injection;

/// <summary>An installer stored as a settings asset (<c>*.asset.json</c>): its fields hold the settings records it binds.</summary>
public abstract class InstallerAsset : Asset, IInstaller
{
    /// <summary>The container being configured, set while <see cref="InstallBindings()"/> runs.</summary>
    protected DiContainer Container { get; private set; } = null!;

    public abstract void InstallBindings();

    void IInstaller.InstallBindings(DiContainer container)
    {
        Container = container;
        InstallBindings();
    }
}
