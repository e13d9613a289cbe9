using System.Numerics;

namespace Phalanx.Platform.Animation;

/// <summary>A keyframe of a position or scale curve: a time in seconds and a value.</summary>
[Serializable]
public sealed class VectorKey
{
    public float time;
    public Vector3 value;
}

/// <summary>A keyframe of a rotation curve given as a quaternion.</summary>
[Serializable]
public sealed class RotationKey
{
    public float time;
    public Quaternion value = Quaternion.Identity;
}

/// <summary>The keyframes of one bone, addressed by its path below the animator's object ("" is the object itself).</summary>
[Serializable]
public sealed class BoneCurve
{
    public string path = string.Empty;
    public List<VectorKey> positionKeys = new();

    /// <summary>Rotation keys as quaternions; used when <see cref="eulerKeys"/> is empty.</summary>
    public List<RotationKey> rotationKeys = new();

    /// <summary>Rotation keys as Euler degrees (z, x, y order); converted to quaternions when the clip is prepared.</summary>
    public List<VectorKey> eulerKeys = new();
    public List<VectorKey> scaleKeys = new();

    // UI properties of the element at the path (its RectTransform and Graphic); x and y of the vectors for 2D values.
    public List<VectorKey> anchoredPositionKeys = new();
    public List<VectorKey> sizeDeltaKeys = new();

    /// <summary>The RectTransform's own scale (a UI element's scale), not the Transform's.</summary>
    public List<VectorKey> rectScaleKeys = new();
    public List<ColorKey> colorKeys = new();

    /// <summary>Alpha alone: the graphic's red, green and blue are left as they are.</summary>
    public List<FloatKey> alphaKeys = new();
}

/// <summary>A call made when a clip's playback passes <see cref="time"/>: a method of that name on the animator object's components.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = string.Empty;
    public float floatParameter;
    public int intParameter;
    public string stringParameter = string.Empty;
}

/// <summary>
/// Keyframed local position, rotation and scale of bones. Values between keys are interpolated linearly
/// (rotations spherically); before the first and after the last key the end keys hold.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Seconds; 0 means the time of the last key.</summary>
    public float length;

    /// <summary>Whether sampling past the end wraps (a state's own loop flag decides inside an animator).</summary>
    public bool loop;
    public List<BoneCurve> curves = new();
    public List<AnimationEvent> events = new();

    private BakedCurve[]? _baked;
    private BakedUiCurve[] _bakedUi = Array.Empty<BakedUiCurve>();
    private AnimationEvent[] _sortedEvents = Array.Empty<AnimationEvent>();
    private float _length;

    /// <summary>The clip's length in seconds (at least a tiny positive value, so normalised time stays defined).</summary>
    public float Length
    {
        get
        {
            Prepare();
            return _length;
        }
    }

    public override void OnLoaded() => Invalidate();

    /// <summary>Drops baked data after the editor fields were changed in code.</summary>
    public void Invalidate() => _baked = null;

    internal BakedCurve[] Baked
    {
        get
        {
            Prepare();
            return _baked!;
        }
    }

    internal BakedUiCurve[] BakedUi
    {
        get
        {
            Prepare();
            return _bakedUi;
        }
    }

    internal AnimationEvent[] SortedEvents
    {
        get
        {
            Prepare();
            return _sortedEvents;
        }
    }

    private void Prepare()
    {
        if (_baked is not null)
        {
            return;
        }
        var baked = new BakedCurve[curves.Count];
        var last = 0f;
        for (var i = 0; i < curves.Count; i++)
        {
            baked[i] = new BakedCurve(curves[i]);
            last = MathF.Max(last, baked[i].LastTime);
        }
        var ui = new List<BakedUiCurve>();
        for (var i = 0; i < curves.Count; i++)
        {
            if (BakedUiCurve.Has(curves[i]))
            {
                ui.Add(new BakedUiCurve(curves[i]));
                last = MathF.Max(last, ui[^1].LastTime);
            }
        }
        _bakedUi = ui.ToArray();
        var sorted = events.ToArray();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        _sortedEvents = sorted;
        _length = length > 0f ? length : last > 0f ? last : 1f / 60f;
        _baked = baked;
    }

    /// <summary>Samples one bone's curve at <paramref name="seconds"/>; the flags say which channels the clip animates.</summary>
    public BoneChannels Sample(string path, float seconds, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = default;
        rotation = Quaternion.Identity;
        scale = Vector3.One;
        var t = loop ? Mathx.Repeat(seconds, Length) : seconds;
        foreach (var curve in Baked)
        {
            if (curve.Path == path)
            {
                return curve.Sample(t, ref position, ref rotation, ref scale);
            }
        }
        return BoneChannels.None;
    }
}

/// <summary>Which local channels of a bone a clip or layer animates.</summary>
[Flags]
public enum BoneChannels : byte
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
}

/// <summary>A bone's keys in flat arrays for allocation-free sampling.</summary>
internal sealed class BakedCurve
{
    public readonly string Path;
    private readonly float[] _posTimes;
    private readonly Vector3[] _pos;
    private readonly float[] _rotTimes;
    private readonly Quaternion[] _rot;
    private readonly float[] _scaleTimes;
    private readonly Vector3[] _scale;
    public readonly BoneChannels Channels;
    public readonly float LastTime;

    public BakedCurve(BoneCurve curve)
    {
        Path = curve.path ?? string.Empty;
        (_posTimes, _pos) = Bake(curve.positionKeys);
        (_scaleTimes, _scale) = Bake(curve.scaleKeys);
        if (curve.eulerKeys.Count > 0)
        {
            var keys = curve.eulerKeys.OrderBy(k => k.time).ToArray();
            _rotTimes = keys.Select(k => k.time).ToArray();
            _rot = keys.Select(k => Quat.Euler(k.value)).ToArray();
        }
        else
        {
            var keys = curve.rotationKeys.OrderBy(k => k.time).ToArray();
            _rotTimes = keys.Select(k => k.time).ToArray();
            _rot = keys.Select(k => Quaternion.Normalize(k.value)).ToArray();
        }
        // Neighbouring keys on opposite hemispheres would slerp the long way round.
        for (var i = 1; i < _rot.Length; i++)
        {
            if (Quaternion.Dot(_rot[i - 1], _rot[i]) < 0f)
            {
                _rot[i] = Quaternion.Negate(_rot[i]);
            }
        }
        Channels = (_pos.Length > 0 ? BoneChannels.Position : 0) | (_rot.Length > 0 ? BoneChannels.Rotation : 0) | (_scale.Length > 0 ? BoneChannels.Scale : 0);
        LastTime = MathF.Max(Last(_posTimes), MathF.Max(Last(_rotTimes), Last(_scaleTimes)));

        static float Last(float[] times) => times.Length == 0 ? 0f : times[^1];
    }

    private static (float[], Vector3[]) Bake(List<VectorKey> keys)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        return (sorted.Select(k => k.time).ToArray(), sorted.Select(k => k.value).ToArray());
    }

    public BoneChannels Sample(float t, ref Vector3 position, ref Quaternion rotation, ref Vector3 scale)
    {
        if (_pos.Length > 0)
        {
            var i = KeyIndex.Find(_posTimes, t, out var f);
            position = f <= 0f ? _pos[i] : Vector3.Lerp(_pos[i], _pos[i + 1], f);
        }
        if (_rot.Length > 0)
        {
            var i = KeyIndex.Find(_rotTimes, t, out var f);
            rotation = f <= 0f ? _rot[i] : Quaternion.Slerp(_rot[i], _rot[i + 1], f);
        }
        if (_scale.Length > 0)
        {
            var i = KeyIndex.Find(_scaleTimes, t, out var f);
            scale = f <= 0f ? _scale[i] : Vector3.Lerp(_scale[i], _scale[i + 1], f);
        }
        return Channels;
    }
}
