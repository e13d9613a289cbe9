namespace Phalanx.Platform.Animation;

/// <summary>Evaluates every enabled animator of a world once a frame, in scaled time.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _holes;
    private ViewVolume _view;
    private readonly List<SharedPose> _shared = new();
    private SharedPose? _lastShared;

    public static AnimatorSystem Of(World world) => world.GetOrAddService(static w =>
    {
        var system = new AnimatorSystem();
        w.AddSystem(system, FrameStage.Animation);
        return system;
    });

    public int Count => _animators.Count;

    internal void Add(Animator animator)
    {
        if (animator._systemIndex >= 0)
        {
            return;
        }
        animator._systemIndex = _animators.Count;
        _animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        var i = animator._systemIndex;
        if (i < 0)
        {
            return;
        }
        // Leave a hole while a frame may be iterating; compaction happens after the pass.
        _animators[i] = null;
        animator._systemIndex = -1;
        _holes = true;
    }

    /// <summary>Samples served from a shared pose and samples taken, over every state, since the world began.</summary>
    public (long Hits, long Misses) SharedPoseCounts
    {
        get
        {
            long hits = 0, misses = 0;
            foreach (var p in _shared)
            {
                hits += p.Hits;
                misses += p.Misses;
            }
            return (hits, misses);
        }
    }

    /// <summary>The shared pose of a state's clip over a controller's bone paths, made on first use.</summary>
    internal SharedPose SharedPoseOf(AnimatorState state, AnimationClip clip, string[] paths)
    {
        var last = _lastShared;
        if (last is not null && last.State == state && last.Paths == paths && last.Baked == clip.Baked)
        {
            return last;
        }
        for (var i = 0; i < _shared.Count; i++)
        {
            var p = _shared[i];
            if (p.State == state && p.Paths == paths)
            {
                if (p.Baked != clip.Baked)
                {
                    // The clip was changed and baked again: its old samples are stale.
                    p = _shared[i] = new SharedPose(state, clip, paths);
                }
                return _lastShared = p;
            }
        }
        var made = new SharedPose(state, clip, paths);
        _shared.Add(made);
        return _lastShared = made;
    }

    public void Run(World world, FrameStage stage)
    {
        var dt = world.Clock.DeltaTime;
        var list = _animators;
        _view.Update(world);
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a is null)
            {
                continue;
            }
            try
            {
                a.Evaluate(dt, this, !_view.Active || a.cullingMode == AnimatorCullingMode.AlwaysAnimate || _view.Sees(a.Transform.Position, a.cullingRadius));
            }
            catch (Exception e) when (!world.ThrowOnCallbackException)
            {
                Log.Error($"Animator on '{a.Name}' failed: {e}");
            }
        }
        if (_holes)
        {
            var w = 0;
            for (var r = 0; r < list.Count; r++)
            {
                var a = list[r];
                if (a is not null)
                {
                    a._systemIndex = w;
                    list[w++] = a;
                }
            }
            list.RemoveRange(w, list.Count - w);
            _holes = false;
        }
    }
}
