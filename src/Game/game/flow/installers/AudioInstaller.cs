using Phalanx.Platform.Injection;

namespace Installers;

/// <summary>Binds the audio switches' controller (a scene component) and its clips.</summary>
public sealed class AudioInstaller : InstallerComponent
{
    public AudioController? audioController;
    public AudioController.Settings settings = new();

    public override void InstallBindings()
    {
        Container.BindInstanceIfNotBound(settings);
        Container.Bind<AudioController>().FromInstance(GameInstaller.Required(audioController, nameof(audioController))).AsSingle();
    }
}
