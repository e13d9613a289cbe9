using System.Numerics;
using Phalanx.Platform;
using Pool;

namespace Packages.UI.Core.Count.Scripts;

/// <summary>
/// Shows plus and minus counters over world points: each comes from the pool under this object, counts up to its
/// number, follows its point on screen and goes back to the pool when its animation has played.
/// </summary>
public sealed class CounterSpawner : Behaviour
{
    public Counter? plusCounter;
    public Counter? minusCounter;

    /// <summary>True: a counter counts up from 1 to its number; false: it shows its number at once.</summary>
    public bool countUp = true;

    private ElementsOverlayPositionBinder? _positionBinder;
    private Transform? _transform;
    private List<Counter>? _counters;
    private readonly Action<Counter> _hideCounter;

    public CounterSpawner() => _hideCounter = HideCounter;

    /// <summary>The counters shown now, oldest first (empty before <see cref="Initialize"/>).</summary>
    public IReadOnlyList<Counter> Counters => (IReadOnlyList<Counter>?)_counters ?? Array.Empty<Counter>();

    public void Initialize()
    {
        _transform = Transform;
        _counters = new List<Counter>();
        _positionBinder = new ElementsOverlayPositionBinder();
    }

    /// <summary>
    /// Parks copies of each counter until the pool holds <paramref name="count"/> of a kind, so that a run's pick-ups
    /// and losses show counters without making one.
    /// </summary>
    public void Prewarm(int count)
    {
        if (_counters is null || PoolManager.Instance is not { } pool)
        {
            return;
        }
        _counters.EnsureCapacity(2 * count);
        _positionBinder!.EnsureCapacity(2 * count);
        // Each counter shown runs two routines (its count and its finish).
        GameObject.World?.ReserveCoroutines(4 * count);
        foreach (var template in (ReadOnlySpan<Counter?>)[plusCounter, minusCounter])
        {
            if (template is not null)
            {
                pool.Load(template, count - pool.CountParked(template.Group), _transform);
            }
        }
    }

    protected override void Update() => _positionBinder?.UpdatePositions();

    protected override void OnDisable() => Clear();

    public void ShowPlusCounter(Transform point, int count) => ShowCounter(plusCounter!, point, count);

    public void ShowMinusCounter(Transform point, int count) => ShowCounter(minusCounter!, point, count);

    private void ShowCounter(Counter template, Transform point, int count)
    {
        var screen = _positionBinder is null || Phalanx.Platform.Rendering.Camera.Main is not { } camera
            ? Vector3.Zero
            : camera.WorldToScreenPoint(point.Position);
        var counter = PoolManager.Instance!.PopOrCreate(template, screen, Quaternion.Identity, _transform);
        counter.Show();
        if (countUp)
        {
            counter.AddAnimated(count);
        }
        else
        {
            counter.ShowValue(count);
        }
        counter.Finished += _hideCounter;
        _counters!.Add(counter);
        _positionBinder!.AddElement(counter.CachedTransform, point);
    }

    private void HideCounter(Counter counter)
    {
        _counters!.Remove(counter);
        _positionBinder!.RemoveElement(counter.CachedTransform);
        counter.Finished -= _hideCounter;
        counter.Push();
    }

    private void Clear()
    {
        if (_counters is null)
        {
            return;
        }
        for (var i = 0; i < _counters.Count; i++)
        {
            _counters[i].Finished -= _hideCounter;
            _counters[i].Push();
        }
        _counters.Clear();
        _positionBinder!.Clear();
    }
}
