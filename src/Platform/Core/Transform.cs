using System.Numerics;

namespace Phalanx.Platform;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent. World values are cached and
/// recomputed lazily: a read checks the cache against its own values and its parent's cache, so a change costs the same
/// however large the subtree below it.
/// </summary>
public sealed partial class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    // World values are cached and checked on access rather than pushed down on change: a transform's cache is good
    // while its own values are unchanged and its parent's cache is the one it was computed from. Moving a crowd's
    // root then costs the same however many of the transforms below it were read since.
    private bool _localChanged = true;

    /// <summary>Bumped each time the cached world values are recomputed.</summary>
    private int _worldVersion;

    /// <summary>The parent's <see cref="_worldVersion"/> the cache was computed from.</summary>
    private int _parentVersionSeen;

    /// <summary>
    /// Set whenever the world pose may have changed; only the physics layer clears it, so it can skip bodies whose
    /// transforms nobody touched since the last step.
    /// </summary>
    internal bool PoseChanged
    {
        get => _poseChanged;
        set
        {
            _poseChanged = value;
            if (!value)
            {
                _parent?.Unquiet();
            }
        }
    }

    private bool _poseChanged = true;

    /// <summary>
    /// Every transform below is already flagged as changed, so a change here need not visit them: a crowd's root
    /// moving each step then touches its units' roots, not every bone below them. Once set, every transform below
    /// has it set too; cleared up the chain when a transform below loses its flag or is added, so a transform whose
    /// flag is clear has no quiet one above it.
    /// </summary>
    private bool _childrenQuiet;

    /// <summary>
    /// Told each time <see cref="PoseChanged"/> goes from clear to set, so the physics layer visits only the bodies
    /// whose transforms moved instead of checking every body in every step.
    /// </summary>
    internal IPoseListener? PoseListener;
    private int _inverseVersion = -1;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _localToWorld.Translation;
        }
        set
        {
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The world scale as the product of the local scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return _lossyScale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseVersion != _worldVersion)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseVersion = _worldVersion;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Moves by an offset in world space or in this transform's own axes.</summary>
    public void Translate(Vector3 offset, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.World ? offset : TransformDirection(offset);

    /// <summary>Rotates by Euler angles (z, x, y) in world space or about the transform's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates about an axis given in world space or in the transform's own axes.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates about a world axis through a world point, moving the position too.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Quat.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocalMatrix);

    /// <summary>
    /// The world matrix and scale in one look: the cache is checked once, where reading them apart checks it per
    /// value. For a renderer's walk over every part of a crowd.
    /// </summary>
    public void GetWorld(out Matrix4x4 localToWorld, out Vector3 lossyScale)
    {
        EnsureWorld();
        localToWorld = _localToWorld;
        lossyScale = _lossyScale;
    }

    private void MarkDirty()
    {
        _localChanged = true;
        NotePoseChanged();
    }

    /// <summary>Flags this transform and every one below it as changed, visiting only where a flag was cleared.</summary>
    private void NotePoseChanged()
    {
        // The physics layer clears the flag of a transform it wrote without reading it back: checked on its own.
        if (!_poseChanged)
        {
            _poseChanged = true;
            PoseListener?.OnPoseChanged(this);
        }
        if (_childrenQuiet)
        {
            return;
        }
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].NotePoseChanged();
        }
        _childrenQuiet = true;
    }

    /// <summary>Something below lost its flag or joined: this transform and those above must visit their children again.</summary>
    private void Unquiet()
    {
        for (var t = this; t is not null && t._childrenQuiet; t = t._parent)
        {
            t._childrenQuiet = false;
        }
    }

    private void EnsureWorld()
    {
        var parent = _parent;
        if (parent is null)
        {
            if (!_localChanged)
            {
                return;
            }
        }
        else
        {
            parent.EnsureWorld();
            if (!_localChanged && _parentVersionSeen == parent._worldVersion)
            {
                return;
            }
        }
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * parent._localToWorld;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
            _parentVersionSeen = parent._worldVersion;
        }
        _localChanged = false;
        _worldVersion++;
    }
}
