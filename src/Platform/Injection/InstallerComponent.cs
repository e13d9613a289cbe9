namespace Phalanx.Platform.Injection;

/// <summary>An installer placed on a scene object: its editor fields point at the scene components it binds.</summary>
public abstract class InstallerComponent : Behaviour, IInstaller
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
