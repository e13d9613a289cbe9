/*
 * Offers the effects settings held in its field to the container, unless that type is already
 * bound.
 */
using Phalanx.Platform.Injection;
using Pool;

namespace Installers;

/// <summary>Binds the effects manager's settings record.</summary>
public sealed class GameplaySettingsInstaller : InstallerAsset
{
    public EffectsManager.Settings effectsSettings = new();

    public override void InstallBindings() => Container.BindInstanceIfNotBound(effectsSettings);
}
