using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.UI;

namespace Packages.UI.Button.Scripts;

/// <summary>
/// The game's push button: a press plays "Down" and calls <see cref="downHandler"/>, a release (or leaving the
/// button while pressed) plays "Up" and calls <see cref="upHandler"/>. Each animation starts at the mirror of where
/// the other one stood, so an interrupted press or release turns back smoothly. A locked button ignores the pointer.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public bool interactable = true;
    public List<PersistentCall> downHandler = new();
    public List<PersistentCall> upHandler = new();

    private readonly int _up = Animator.StringToHash("Up");
    private readonly int _down = Animator.StringToHash("Down");
    private Animator? _animator;
    private bool _isPressed;

    public bool IsPressed => _isPressed;

    // 1 at a state's start, 0 once it has played to its end: where the opposite animation picks up.
    private float NormalizedTime => 1f - MathF.Min(1f, _animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime);

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void OnEnable() => _animator?.Play(_up, 0, 1f);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable)
        {
            return;
        }
        _isPressed = true;
        _animator?.Play(_down, 0, NormalizedTime);
        PersistentCall.InvokeAll(downHandler);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerExit(PointerEventData eventData) => Release();

    public void Lock() => interactable = false;

    public void Unlock() => interactable = true;

    private void Release()
    {
        if (!_isPressed || !interactable)
        {
            return;
        }
        _isPressed = false;
        _animator?.Play(_up, 0, NormalizedTime);
        PersistentCall.InvokeAll(upHandler);
    }
}
