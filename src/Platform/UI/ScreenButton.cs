namespace Phalanx.Platform.UI;

/// <summary>
/// A plain screen control: a press and release over it calls <see cref="onClick"/> (methods by name, set in
/// scene data) and <see cref="Clicked"/>. Needs a raycast-target graphic on itself or a child to be hit.
/// </summary>
public sealed class ScreenButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public bool interactable = true;
    public List<PersistentCall> onClick = new();

    public bool IsPressed { get; private set; }

    public event Action? Clicked;

    public void OnPointerDown(PointerEventData eventData) => IsPressed = interactable;

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public void OnPointerExit(PointerEventData eventData) => IsPressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable)
        {
            return;
        }
        PersistentCall.InvokeAll(onClick);
        Clicked?.Invoke();
    }
}
