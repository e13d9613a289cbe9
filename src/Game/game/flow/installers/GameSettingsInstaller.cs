/*
 * Supplies the container with the settings records held in its fields, leaving existing bindings
 * in place; LevelsManager gets its level sets through injection this way.
 */
using Level;
using Phalanx.Platform.Injection;

namespace Installers;

/// <summary>Binds the level catalogue's and the colours' settings records.</summary>
public sealed class GameSettingsInstaller : InstallerAsset
{
    public LevelsManager.Settings levelSettings = new();
    public Controllers.ColorsController.Settings colorsSettings = new();

    public override void InstallBindings()
    {
        Container.BindInstanceIfNotBound(levelSettings);
        Container.BindInstanceIfNotBound(colorsSettings);
    }
}
