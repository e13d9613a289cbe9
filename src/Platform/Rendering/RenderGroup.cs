using System.Numerics;

namespace Phalanx.Platform.Rendering;

/// <summary>
/// Culls the renderers below it as one: while it is enabled, a frame whose camera does not see the sphere of
/// <see cref="radius"/> around its transform (scaled by the largest of its world scales) leaves them all out without
/// testing each part. For a character whose parts stay within that reach of its origin while it is animated; switch it
/// off while they may leave it (a ragdoll thrown across the scene), and each part is tested on its own again.
/// A renderer takes the nearest group above it (its own object included) when it starts to draw.
/// </summary>
public sealed class RenderGroup : Component
{
    /// <summary>Reach of the parts from this transform's origin, in its own units.</summary>
    public float radius = 2f;

    // An editor field (no underscore): assets may switch a group off and copies keep the switch.
    private bool enabled = true;

    private long _frame = -1;
    private bool _hidden;

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>
    /// Whether the group leaves its renderers out of the frame seen through <paramref name="view"/>: enabled and its
    /// sphere outside. Worked out once per <paramref name="frame"/>, which the caller numbers.
    /// </summary>
    public bool Hides(in ViewPlanes view, long frame)
    {
        if (!enabled)
        {
            return false;
        }
        if (_frame != frame)
        {
            _frame = frame;
            Transform.GetWorld(out var model, out var scale);
            scale = Vector3.Abs(scale);
            _hidden = !view.Sees(model.Translation, radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        }
        return _hidden;
    }
}
