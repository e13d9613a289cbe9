using Phalanx.Platform;
using Phalanx.Platform.Injection;

namespace Packages.UI.Core.Panel;

/// <summary>Base of the screen panels: shown by activating their object, hidden by deactivating it.</summary>
public abstract class APanel : Behaviour, IInitializable
{
    protected GameObject? panelObject;

    public virtual void Initialize() => panelObject = GameObject;

    public virtual void Show() => panelObject!.SetActive(true);

    public virtual void Hide() => panelObject!.SetActive(false);
}
