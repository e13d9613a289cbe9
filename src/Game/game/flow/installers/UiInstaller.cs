/*
 * Registers the panel instances held in the public fields under their concrete types, which is how
 * states such as MenuState and CompleteState receive them through injected fields.
 */
using Phalanx.Platform.Injection;
using Ui.Panels;

namespace Installers;

/// <summary>Binds the five screen panels.</summary>
public sealed class UiInstaller : InstallerComponent
{
    /// <summary>
    /// Nothing in this class assigns these fields, so InstallBindings passes each through
    /// GameInstaller.Required, with its name, before binding it.
    /// </summary>
    public MenuPanel? menuPanel;
    public GamePanel? gamePanel;
    public CompletePanel? completePanel;
    public GameOverPanel? gameOverPanel;
    public SharedPanel? sharedPanel;
    public EndingPanel? endingPanel;

    public override void InstallBindings()
    {
        Container.Bind<MenuPanel>().FromInstance(GameInstaller.Required(menuPanel, nameof(menuPanel))).AsSingle();
        Container.Bind<GamePanel>().FromInstance(GameInstaller.Required(gamePanel, nameof(gamePanel))).AsSingle();
        Container.Bind<CompletePanel>().FromInstance(GameInstaller.Required(completePanel, nameof(completePanel))).AsSingle();
        Container.Bind<GameOverPanel>().FromInstance(GameInstaller.Required(gameOverPanel, nameof(gameOverPanel))).AsSingle();
        Container.Bind<EndingPanel>().FromInstance(GameInstaller.Required(endingPanel, nameof(endingPanel))).AsSingle();
        // CompleteState and GameOverState both hide this panel, so they need the same instance.
        Container.Bind<SharedPanel>().FromInstance(GameInstaller.Required(sharedPanel, nameof(sharedPanel))).AsSingle();
    }
}
