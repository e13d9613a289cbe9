namespace Phalanx.Platform.Injection;

/// <summary>Declares bindings on a container; <see cref="SceneContext"/> runs its installers in the order it lists them.</summary>
public interface IInstaller
{
    void InstallBindings(DiContainer container);
}
