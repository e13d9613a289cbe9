/*
 * Turns the layers' current states and times into local positions, rotations and scales on the
 * bones. Evaluate tries PoseShared first when it has a system; Pose runs when that returns false
 * or there is no system. Pose samples each weighing layer into _layer through SampleState, blends
 * a cross-fade's destination in from _sample, and gathers the result in _final before it touches a
 * bone. The buffers are reused between layers and calls, so SampleState refills its target each
 * time. Masks record which channels the clips animate, and a bone's other channels are left alone.
 */
using System.Numerics;

namespace Phalanx.Platform.Animation;

public sealed partial class Animator
{
    private struct PoseBuffer
    {
        public Vector3[] Position;
        public Quaternion[] Rotation;
        public Vector3[] Scale;
        public BoneChannels[] Mask;

        public static PoseBuffer Make(int n) => new() { Position = new Vector3[n], Rotation = new Quaternion[n], Scale = new Vector3[n], Mask = new BoneChannels[n] };
    }

    /// <summary>
    /// Poses the bones from the world's shared sample of the base layer's clip when that layer plays one state alone
    /// (no cross-fade, every higher layer weighing nothing): the same values as <see cref="Pose"/>, written in the
    /// same order. False when the pose needs blending and must be made here.
    /// </summary>
    private bool PoseShared(AnimatorSystem system)
    {
        if (_bones.Length == 0)
        {
            // True tells Evaluate that nothing is left to pose, so Pose is skipped.
            return true;
        }
        ref var ls = ref Layer(0);
        if (ls.Next >= 0)
        {
            return false;
        }
        for (var l = 1; l < _layerCount; l++)
        {
            if (Layer(l).Weight > 0f)
            {
                return false;
            }
        }
        var state = controller!.layers[0].states[ls.Current];
        var clip = state.clip;
        if (clip is null)
        {
            return false;
        }
        var shared = system.SharedPoseOf(state, clip, _paths);
        // Slot gives the offset of one sampled moment: a bone's values lie at that offset plus its
        // bone index, while channels is indexed by k, the place in the animated list.
        var at = shared.Slot(ClipTime(state, clip, ls.CurTime));
        var position = shared.Position;
        var rotation = shared.Rotation;
        var scale = shared.Scale;
        var animated = shared.Bones;
        var channels = shared.Channels;
        var bones = _bones;
        for (var k = 0; k < animated.Length; k++)
        {
            var i = animated[k];
            var bone = bones[i];
            if (bone is null)
            {
                continue;
            }
            var m = channels[k];
            if ((m & BoneChannels.Position) != 0)
            {
                bone.LocalPosition = position[at + i];
            }
            if ((m & BoneChannels.Rotation) != 0)
            {
                bone.LocalRotation = rotation[at + i];
            }
            if ((m & BoneChannels.Scale) != 0)
            {
                bone.LocalScale = scale[at + i];
            }
        }
        return true;
    }

    private void Pose()
    {
        var n = _bones.Length;
        if (n == 0)
        {
            return;
        }
        var layers = controller!.layers;
        for (var l = 0; l < _layerCount; l++)
        {
            ref var ls = ref Layer(l);
            // The base layer is not skipped whatever its weight, since it fills _final for the
            // layers above.
            if (l > 0 && ls.Weight <= 0f)
            {
                continue;
            }
            var states = layers[l].states;
            SampleState(ref _layer, states[ls.Current], ls.CurveBones[ls.Current], ls.CurTime);
            if (ls.Next >= 0)
            {
                SampleState(ref _sample, states[ls.Next], ls.CurveBones[ls.Next], ls.NextTime);
                var w = Mathx.Clamp01(ls.Progress);
                for (var i = 0; i < n; i++)
                {
                    _layer.Position[i] = Vector3.Lerp(_layer.Position[i], _sample.Position[i], w);
                    _layer.Rotation[i] = Quaternion.Slerp(_layer.Rotation[i], _sample.Rotation[i], w);
                    _layer.Scale[i] = Vector3.Lerp(_layer.Scale[i], _sample.Scale[i], w);
                    // A channel that only one of the two states animates still counts, the other
                    // side giving the default pose: an x of 2 fading towards a default of 0 gives
                    // 1.5 at w = 0.25.
                    _layer.Mask[i] |= _sample.Mask[i];
                }
            }
            if (l == 0)
            {
                // The whole base sample is copied, defaults included, so a channel that only a
                // higher layer animates blends from the default pose.
                Array.Copy(_layer.Position, _final.Position, n);
                Array.Copy(_layer.Rotation, _final.Rotation, n);
                Array.Copy(_layer.Scale, _final.Scale, n);
                Array.Copy(_layer.Mask, _final.Mask, n);
                continue;
            }
            // Higher layers override only the channels their clips animate.
            var weight = ls.Weight;
            // Layers apply in order, each over the result so far: for a position, weights of 0.5
            // on layers 1 and 2 leave a quarter base, a quarter layer 1 and half layer 2.
            for (var i = 0; i < n; i++)
            {
                var m = _layer.Mask[i];
                if ((m & BoneChannels.Position) != 0)
                {
                    _final.Position[i] = Vector3.Lerp(_final.Position[i], _layer.Position[i], weight);
                }
                if ((m & BoneChannels.Rotation) != 0)
                {
                    _final.Rotation[i] = Quaternion.Slerp(_final.Rotation[i], _layer.Rotation[i], weight);
                }
                if ((m & BoneChannels.Scale) != 0)
                {
                    _final.Scale[i] = Vector3.Lerp(_final.Scale[i], _layer.Scale[i], weight);
                }
                _final.Mask[i] |= m;
            }
        }
        for (var i = 0; i < n; i++)
        {
            var bone = _bones[i];
            var m = _final.Mask[i];
            if (bone is null || m == BoneChannels.None)
            {
                continue;
            }
            if ((m & BoneChannels.Position) != 0)
            {
                bone.LocalPosition = _final.Position[i];
            }
            if ((m & BoneChannels.Rotation) != 0)
            {
                bone.LocalRotation = _final.Rotation[i];
            }
            if ((m & BoneChannels.Scale) != 0)
            {
                bone.LocalScale = _final.Scale[i];
            }
        }
    }

    /// <summary>Seconds into <paramref name="clip"/> at a state's normalised time: wrapped when it loops, else held at the ends.</summary>
    private static float ClipTime(AnimatorState state, AnimationClip clip, float normalizedTime) =>
        (state.loop ? normalizedTime - MathF.Floor(normalizedTime) : Mathx.Clamp01(normalizedTime)) * clip.Length;

    private void SampleState(ref PoseBuffer into, AnimatorState state, int[] curveBones, float normalizedTime)
    {
        var n = _bones.Length;
        // Defaults go in first, because the curves may write only some channels and the buffer
        // still holds the last sample.
        Array.Copy(_default.Position, into.Position, n);
        Array.Copy(_default.Rotation, into.Rotation, n);
        Array.Copy(_default.Scale, into.Scale, n);
        Array.Clear(into.Mask, 0, n);
        var clip = state.clip;
        if (clip is null)
        {
            return;
        }
        // At normalised time 2.25 a 4 s clip is sampled at 1 s when the state loops, and at 4 s
        // when it doesn't.
        var t = ClipTime(state, clip, normalizedTime);
        var curves = clip.Baked;
        for (var c = 0; c < curves.Length; c++)
        {
            // curveBones runs parallel to the baked curves: entry c is the index of the bone that
            // curve c drives, and a negative entry skips the curve.
            var b = curveBones[c];
            if (b < 0)
            {
                continue;
            }
            // The mask is added to, not replaced, so several curves can drive different channels
            // of one bone.
            into.Mask[b] |= curves[c].Sample(t, ref into.Position[b], ref into.Rotation[b], ref into.Scale[b]);
        }
    }
}
