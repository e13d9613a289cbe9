using Phalanx.Platform;
using Phalanx.Platform.Physics;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay;

/// <summary>The end of the run: raises <see cref="Entered"/> once, when the first unit of either side crosses it.</summary>
public sealed class FinishLine : Behaviour
{
    private bool _isActive = true;

    public event Action? Entered;

    public void Reset() => _isActive = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_isActive || other.AttachedRigidbody?.GetComponent<Unit>() is null)
        {
            return;
        }
        _isActive = false;
        Entered?.Invoke();
    }
}
