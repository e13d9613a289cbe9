namespace Phalanx.Platform.Animation;

/// <summary>Evaluates every enabled animator of a world once a frame, in scaled time.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    // The walk's own rows: each animator with its object's transform, so the view test reads no game object.
    private Entry[] _entries = new Entry[64];
    private int _count;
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

    private struct Entry
    {
        public Animator? Animator;
        public Transform Transform;
    }

    public int Count => _count;

    /// <summary>Animators whose clocks alone moved on in the last pass: unseen, with nothing due (see <see cref="AnimatorCullingMode"/>).</summary>
    internal int LastResting { get; private set; }

    internal void Add(Animator animator)
    {
        if (animator._systemIndex >= 0)
        {
            return;
        }
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
        }
        animator._systemIndex = _count;
        _entries[_count++] = new Entry { Animator = animator, Transform = animator.Transform };
    }

    internal void Remove(Animator animator)
    {
        var i = animator._systemIndex;
        if (i < 0)
        {
            return;
        }
        // Leave a hole while a frame may be iterating; compaction happens after the pass.
        _entries[i].Animator = null;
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
        var realDt = world.Clock.UnscaledDeltaTime;
        _view.Update(world);
        var resting = 0;
        // The count and the rows are read each time: an animator enabled during the pass (by a state behaviour or a
        // clip event) is evaluated in this pass, and adding it may have grown the rows.
        for (var i = 0; i < _count; i++)
        {
            var entries = _entries;
            var a = entries[i].Animator;
            if (a is null)
            {
                continue;
            }
            try
            {
                var step = a.updateMode == AnimatorUpdateMode.UnscaledTime ? realDt : dt;
                var seen = !_view.Active || a.cullingMode == AnimatorCullingMode.AlwaysAnimate || _view.Sees(entries[i].Transform.Position, a.cullingRadius);
                if (seen)
                {
                    a.Evaluate(step, this, pose: true);
                }
                else if (a.AdvanceResting(step))
                {
                    resting++;
                }
                else
                {
                    a.Evaluate(step, this, pose: false);
                    a.TryRest();
                }
            }
            catch (Exception e) when (!world.ThrowOnCallbackException)
            {
                Log.Error($"Animator on '{a.Name}' failed: {e}");
            }
        }
        LastResting = resting;
        if (_holes)
        {
            var w = 0;
            for (var r = 0; r < _count; r++)
            {
                var e = _entries[r];
                if (e.Animator is not null)
                {
                    e.Animator._systemIndex = w;
                    _entries[w++] = e;
                }
            }
            Array.Clear(_entries, w, _count - w);
            _count = w;
            _holes = false;
        }
    }
}
