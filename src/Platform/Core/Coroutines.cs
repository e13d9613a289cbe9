using System.Collections;

namespace Phalanx.Platform;

/// <summary>
/// A handle to a timed routine. The scheduler recycles the record behind a finished routine for the next one it
/// starts; a handle remembers which use of the record it names, so once its routine has ended it reads as not
/// running and stopping it is ignored, even after the record runs another routine. The default handle names nothing.
/// </summary>
public readonly struct Coroutine : IEquatable<Coroutine>
{
    private readonly CoroutineRecord? _record;
    private readonly int _generation;

    internal Coroutine(CoroutineRecord record)
    {
        _record = record;
        _generation = record.Generation;
    }

    /// <summary>The behaviour that started the routine, or null once the routine has ended and its record moved on.</summary>
    public Behaviour? Owner => Current?.Owner;

    /// <summary>The iterator the routine was started with, or null once the record moved on.</summary>
    public IEnumerator? Root => Current?.Root;

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning => Current is { IsRunning: true };

    /// <summary>The record while it still runs this handle's routine.</summary>
    internal CoroutineRecord? Current => _record is not null && _record.Generation == _generation ? _record : null;

    public bool Equals(Coroutine other) => ReferenceEquals(_record, other._record) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Coroutine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_record, _generation);

    public static bool operator ==(Coroutine left, Coroutine right) => left.Equals(right);

    public static bool operator !=(Coroutine left, Coroutine right) => !left.Equals(right);
}

/// <summary>The scheduler's reusable state for one running routine.</summary>
internal sealed class CoroutineRecord
{
    /// <summary>Bumped each time the record is recycled, so older handles stop naming it.</summary>
    public int Generation;
    public Behaviour? Owner;
    public IEnumerator? Root;
    public IEnumerator? Top;
    public bool IsRunning;
    public readonly List<IEnumerator> Outer = new(2);
    public WaitKind Wait;
    public double ResumeAt;
    public CustomYieldInstruction? Condition;
    public Coroutine Awaited;

    public void Begin(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Root = routine;
        Top = routine;
        IsRunning = true;
        Wait = WaitKind.NextFrame;
    }

    /// <summary>Drops the references of the ended routine and retires every handle to it.</summary>
    public void Recycle()
    {
        Generation++;
        Owner = null;
        Root = null;
        Top = null;
        Outer.Clear();
        Condition = null;
        Awaited = default;
    }

    public enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Condition,
        Routine,
    }
}

/// <summary>Base of the built-in waits a routine can yield.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits a number of seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>Read when a routine yields the wait, so a kept wait may be given a new length between yields.</summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>A custom wait condition, polled once a frame until <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>Polled once a frame; the routine resumes on the first poll that answers false.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until a predicate is true (polled once a frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

/// <summary>Waits while a predicate is true (polled once a frame).</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>
/// Runs the timed routines of one world, once a frame after Update. Records of ended routines are kept and reused,
/// so starting a routine allocates nothing beyond the iterator the caller passes.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<CoroutineRecord> _running = new();
    private readonly Stack<CoroutineRecord> _free = new();
    private bool _needsCompaction;

    public CoroutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    /// <summary>Records parked for reuse.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Makes records ahead until <paramref name="count"/> more routines than run now can start without allocating.</summary>
    public void Reserve(int count)
    {
        while (_free.Count < count)
        {
            _free.Push(new CoroutineRecord());
        }
        _running.EnsureCapacity(_running.Count + count);
    }

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var record = _free.Count > 0 ? _free.Pop() : new CoroutineRecord();
        record.Begin(owner, routine);
        _running.Add(record);
        var handle = new Coroutine(record);
        Advance(record);
        return handle;
    }

    public void Stop(Coroutine coroutine)
    {
        if (coroutine.Current is { } record)
        {
            Stop(record);
        }
    }

    private void Stop(CoroutineRecord record)
    {
        if (record.IsRunning)
        {
            record.IsRunning = false;
            _needsCompaction = true;
        }
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var c in _running)
        {
            if (c.IsRunning && c.Owner == owner && c.Root == routine)
            {
                Stop(c);
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        var running = _running;
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].Owner == owner)
            {
                Stop(running[i]);
            }
        }
    }

    public void Run()
    {
        var running = _running;
        var count = running.Count;
        var clock = _world.Clock;
        for (var i = 0; i < count; i++)
        {
            var c = running[i];
            if (!c.IsRunning)
            {
                continue;
            }
            var ready = c.Wait switch
            {
                CoroutineRecord.WaitKind.NextFrame => true,
                CoroutineRecord.WaitKind.ScaledTime => clock.ScaledTime >= c.ResumeAt,
                CoroutineRecord.WaitKind.RealTime => clock.UnscaledTime >= c.ResumeAt,
                CoroutineRecord.WaitKind.Condition => !Poll(c),
                CoroutineRecord.WaitKind.Routine => !c.Awaited.IsRunning,
                _ => true,
            };
            if (ready && c.IsRunning)
            {
                Advance(c);
            }
        }
        if (_needsCompaction)
        {
            Compact();
        }
    }

    /// <summary>Drops ended routines from the run list, keeping the order of the rest, and parks their records.</summary>
    private void Compact()
    {
        var running = _running;
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.IsRunning)
            {
                running[kept++] = c;
            }
            else
            {
                c.Recycle();
                _free.Push(c);
            }
        }
        running.RemoveRange(kept, running.Count - kept);
        _needsCompaction = false;
    }

    private bool Poll(CoroutineRecord c)
    {
        try
        {
            return c.Condition!.KeepWaiting;
        }
        catch (Exception e)
        {
            _world.ReportException(c.Owner!, e);
            Stop(c);
            return true;
        }
    }

    private void Advance(CoroutineRecord c)
    {
        while (c.IsRunning)
        {
            bool moved;
            try
            {
                moved = c.Top!.MoveNext();
            }
            catch (Exception e)
            {
                Stop(c);
                _world.ReportException(c.Owner!, e);
                return;
            }
            if (!c.IsRunning)
            {
                return;
            }
            if (!moved)
            {
                var outer = c.Outer;
                if (outer.Count > 0)
                {
                    c.Top = outer[^1];
                    outer.RemoveAt(outer.Count - 1);
                    continue;
                }
                Stop(c);
                return;
            }
            switch (c.Top.Current)
            {
                case null:
                    c.Wait = CoroutineRecord.WaitKind.NextFrame;
                    return;
                case WaitForSeconds wait:
                    c.Wait = CoroutineRecord.WaitKind.ScaledTime;
                    c.ResumeAt = _world.Clock.ScaledTime + wait.Seconds;
                    return;
                case WaitForSecondsRealtime wait:
                    c.Wait = CoroutineRecord.WaitKind.RealTime;
                    c.ResumeAt = _world.Clock.UnscaledTime + wait.Seconds;
                    return;
                case CustomYieldInstruction condition:
                    c.Wait = CoroutineRecord.WaitKind.Condition;
                    c.Condition = condition;
                    return;
                case Coroutine other:
                    c.Wait = CoroutineRecord.WaitKind.Routine;
                    c.Awaited = other;
                    return;
                case IEnumerator nested:
                    c.Outer.Add(c.Top);
                    c.Top = nested;
                    continue;
                default:
                    // Any other value waits one frame.
                    c.Wait = CoroutineRecord.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
