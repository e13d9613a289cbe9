using System.Numerics;

namespace Phalanx.Platform.Animation;

/// <summary>
/// The sampled bone pose of one state's clip at recently seen clip times, kept for every animator of a world that
/// plays that state on its base layer alone. A crowd started together plays its clips at bitwise the same times, so
/// one sample serves them all; the rest of each animator's own pose buffers is never touched on that path.
/// A sample depends only on the clip and the time, so a slot stays valid until it is overwritten.
/// </summary>
internal sealed class SharedPose
{
    private const int SlotBits = 7;
    private const int Slots = 1 << SlotBits;

    public readonly AnimatorState State;
    public readonly string[] Paths;
    public readonly BakedCurve[] Baked;

    /// <summary>The bones the clip animates, ascending, and the channels it animates on each.</summary>
    public readonly int[] Bones;
    public readonly BoneChannels[] Channels;

    private readonly int[] _curveBones;
    private readonly int _n;
    private readonly int[] _keys = new int[Slots];
    private readonly bool[] _filled = new bool[Slots];
    private readonly Vector3[] _position;
    private readonly Quaternion[] _rotation;
    private readonly Vector3[] _scale;

    /// <summary>Samples taken and samples served from a slot, for the benchmarks.</summary>
    public long Misses, Hits;

    public SharedPose(AnimatorState state, AnimationClip clip, string[] paths)
    {
        State = state;
        Paths = paths;
        Baked = clip.Baked;
        _n = paths.Length;
        _curveBones = new int[Baked.Length];
        var mask = new BoneChannels[_n];
        for (var c = 0; c < Baked.Length; c++)
        {
            var b = Array.IndexOf(paths, Baked[c].Path);
            _curveBones[c] = b;
            if (b >= 0)
            {
                mask[b] |= Baked[c].Channels;
            }
        }
        var bones = new List<int>();
        var channels = new List<BoneChannels>();
        for (var i = 0; i < _n; i++)
        {
            if (mask[i] != BoneChannels.None)
            {
                bones.Add(i);
                channels.Add(mask[i]);
            }
        }
        Bones = bones.ToArray();
        Channels = channels.ToArray();
        _position = new Vector3[Slots * _n];
        _rotation = new Quaternion[Slots * _n];
        _scale = new Vector3[Slots * _n];
    }

    /// <summary>The first index of the slot holding the pose at clip time <paramref name="t"/>, sampling it when missing.</summary>
    public int Slot(float t)
    {
        var key = BitConverter.SingleToInt32Bits(t);
        var s = (int)(((uint)key * 2654435761u) >> (32 - SlotBits));
        var at = s * _n;
        if (_filled[s] && _keys[s] == key)
        {
            Hits++;
            return at;
        }
        Misses++;
        for (var c = 0; c < Baked.Length; c++)
        {
            var b = _curveBones[c];
            if (b >= 0)
            {
                Baked[c].Sample(t, ref _position[at + b], ref _rotation[at + b], ref _scale[at + b]);
            }
        }
        _keys[s] = key;
        _filled[s] = true;
        return at;
    }

    public Vector3[] Position => _position;
    public Quaternion[] Rotation => _rotation;
    public Vector3[] Scale => _scale;
}
