using System.Numerics;
using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>Keeps the rig at a fixed offset from a followed object, closing the gap as its translation pattern says.</summary>
public sealed class CameraFollow : CameraAction
{
    public Transform? target;

    /// <summary>When set, start-up replaces <see cref="offset"/> by the offset the scene shows at that moment.</summary>
    public bool calculateOffset;
    public Vector3 offset;
    public FollowTranslationPattern? translationPattern;
    public FollowConstraint? constraint;

    public override void Initialize(CameraController controller)
    {
        if (calculateOffset)
        {
            offset = controller.LocalPosition - Target.Position;
        }
    }

    public override void Tick(CameraController controller)
    {
        var wanted = FindTargetPosition(controller);
        var pattern = translationPattern ?? throw new InvalidOperationException($"'{Name}' has no translation pattern.");
        // The rig's local frame is the world frame, so its local position compares with world points.
        controller.LocalPosition = pattern.Use(controller.LocalPosition, wanted);
    }

    private Vector3 FindTargetPosition(CameraController controller)
    {
        var wanted = Target.Position + offset;
        return constraint is null ? wanted : constraint.Use(controller.LocalPosition, wanted);
    }

    private Transform Target => target.IsAlive() ? target! : throw new InvalidOperationException($"'{Name}' has no target to follow.");
}
