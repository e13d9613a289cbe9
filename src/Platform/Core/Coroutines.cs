using System.Collections;

namespace Phalanx.Platform;

/// <summary>A handle to a running timed routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Root = routine;
        Top = routine;
    }

    public Behaviour Owner { get; }

    /// <summary>The iterator the routine was started with.</summary>
    public IEnumerator Root { get; }

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator Top;
    internal List<IEnumerator>? Outer;
    internal WaitKind Wait;
    internal double ResumeAt;
    internal CustomYieldInstruction? Condition;
    internal Coroutine? Awaited;

    internal enum WaitKind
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
    public float Seconds { get; } = seconds;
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

/// <summary>Runs the timed routines of one world, once a frame after Update.</summary>
internal sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private bool _needsCompaction;

    public CoroutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        _running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine coroutine)
    {
        if (coroutine.IsRunning)
        {
            coroutine.IsRunning = false;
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
                Coroutine.WaitKind.NextFrame => true,
                Coroutine.WaitKind.ScaledTime => clock.ScaledTime >= c.ResumeAt,
                Coroutine.WaitKind.RealTime => clock.UnscaledTime >= c.ResumeAt,
                Coroutine.WaitKind.Condition => !Poll(c),
                Coroutine.WaitKind.Routine => !c.Awaited!.IsRunning,
                _ => true,
            };
            if (ready && c.IsRunning)
            {
                Advance(c);
            }
        }
        if (_needsCompaction)
        {
            running.RemoveAll(static c => !c.IsRunning);
            _needsCompaction = false;
        }
    }

    private bool Poll(Coroutine c)
    {
        try
        {
            return c.Condition!.KeepWaiting;
        }
        catch (Exception e)
        {
            _world.ReportException(c.Owner, e);
            Stop(c);
            return true;
        }
    }

    private void Advance(Coroutine c)
    {
        while (c.IsRunning)
        {
            bool moved;
            try
            {
                moved = c.Top.MoveNext();
            }
            catch (Exception e)
            {
                Stop(c);
                _world.ReportException(c.Owner, e);
                return;
            }
            if (!c.IsRunning)
            {
                return;
            }
            if (!moved)
            {
                if (c.Outer is { Count: > 0 } outer)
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
                    c.Wait = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds wait:
                    c.Wait = Coroutine.WaitKind.ScaledTime;
                    c.ResumeAt = _world.Clock.ScaledTime + wait.Seconds;
                    return;
                case WaitForSecondsRealtime wait:
                    c.Wait = Coroutine.WaitKind.RealTime;
                    c.ResumeAt = _world.Clock.UnscaledTime + wait.Seconds;
                    return;
                case CustomYieldInstruction condition:
                    c.Wait = Coroutine.WaitKind.Condition;
                    c.Condition = condition;
                    return;
                case Coroutine other:
                    c.Wait = Coroutine.WaitKind.Routine;
                    c.Awaited = other;
                    return;
                case IEnumerator nested:
                    (c.Outer ??= new List<IEnumerator>(2)).Add(c.Top);
                    c.Top = nested;
                    continue;
                default:
                    // Any other value waits one frame.
                    c.Wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
