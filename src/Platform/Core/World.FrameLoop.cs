namespace Phalanx.Platform;

public sealed partial class World
{
    /// <summary>Advances one frame of <paramref name="deltaTime"/> real seconds in the design's order.</summary>
    public void Step(float deltaTime)
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(nameof(World));
        }
        if (!(deltaTime >= 0f) || float.IsInfinity(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A frame's time must be zero or positive.");
        }
        MakeCurrent();
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = deltaTime;
        clock.UnscaledTime += deltaTime;
        clock.DeltaTime = clock.Paused ? 0f : deltaTime * clock.TimeScale;
        clock.ScaledTime += clock.DeltaTime;
        (_startNow, _startQueue) = (_startQueue, _startNow);

        RunSystems(FrameStage.Input);
        RunSystems(FrameStage.InputRules);
        RunSystems(FrameStage.UiEvents);
        RunFixedSteps();
        RunStarts();
        RunList(_update, Behaviour.Callbacks.Update);
        Coroutines.Run();
        RunSystems(FrameStage.Tweens);
        RunSystems(FrameStage.Animation);
        RunList(_lateUpdate, Behaviour.Callbacks.LateUpdate);
        RunSystems(FrameStage.Render);
        RunSystems(FrameStage.EndOfFrame);
        ProcessDestroys();
    }

    /// <summary>Number of fixed steps the last frames ran, for diagnostics.</summary>
    public int LastFixedSteps { get; private set; }

    private void RunFixedSteps()
    {
        var clock = Clock;
        var fixedDelta = (double)clock.FixedDeltaTime;
        clock.Accumulator += clock.DeltaTime;
        var steps = 0;
        // A tiny tolerance keeps float frame times (1/60 s against 0.02 s) from losing a step to rounding.
        while (clock.Accumulator + 1e-9 >= fixedDelta && steps < Clock.MaxFixedStepsPerFrame)
        {
            clock.Accumulator -= fixedDelta;
            clock.FixedTime += fixedDelta;
            clock.InFixedStep = true;
            try
            {
                RunList(_fixedUpdate, Behaviour.Callbacks.FixedUpdate);
                RunSystems(FrameStage.Physics);
            }
            finally
            {
                clock.InFixedStep = false;
            }
            steps++;
        }
        if (steps == Clock.MaxFixedStepsPerFrame && clock.Accumulator >= fixedDelta)
        {
            // Too far behind: drop the backlog rather than spiral.
            clock.Accumulator = 0;
        }
        if (clock.Accumulator < 0)
        {
            clock.Accumulator = 0;
        }
        LastFixedSteps = steps;
    }

    private void RunStarts()
    {
        var pending = _startNow;
        for (var i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            b._queuedForStart = false;
            if (b._started || b.IsDestroyed)
            {
                continue;
            }
            if (!b.Runnable)
            {
                // Disabled again before it started: it starts when next enabled.
                continue;
            }
            b._started = true;
            var mask = b._callbackMask;
            if ((mask & Behaviour.Callbacks.Update) != 0)
            {
                _update.Add(b);
            }
            if ((mask & Behaviour.Callbacks.FixedUpdate) != 0)
            {
                _fixedUpdate.Add(b);
            }
            if ((mask & Behaviour.Callbacks.LateUpdate) != 0)
            {
                _lateUpdate.Add(b);
            }
            if ((mask & Behaviour.Callbacks.Start) != 0)
            {
                Invoke(b, static x => x.Start());
            }
        }
        pending.Clear();
    }

    private void RunList(List<Behaviour> list, Behaviour.Callbacks which)
    {
        // Lists only grow in RunStarts and only shrink in ProcessDestroys, so indexing is safe here.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Runnable)
            {
                continue;
            }
            try
            {
                switch (which)
                {
                    case Behaviour.Callbacks.Update:
                        b.Update();
                        break;
                    case Behaviour.Callbacks.FixedUpdate:
                        b.FixedUpdate();
                        break;
                    default:
                        b.LateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportException(b, e);
            }
        }
    }

    private void RunSystems(FrameStage stage)
    {
        var systems = _systems[(int)stage];
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Run(this, stage);
            }
            catch (Exception e) when (!ThrowOnCallbackException)
            {
                _exceptions.Report($"{systems[i].GetType().Name} failed in {stage}", e, Clock.FrameCount);
            }
        }
    }

    /// <summary>Calls one callback, logging (or rethrowing, in tests) what it throws.</summary>
    internal void Invoke(Behaviour behaviour, Action<Behaviour> callback)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception e)
        {
            ReportException(behaviour, e);
        }
    }

    /// <summary>
    /// Logs a fault of a host or a backend outside the callbacks (drawing, a key-press screenshot) the way callback
    /// exceptions are: once with its trace, then counted, and the game goes on.
    /// </summary>
    public void ReportFault(string source, Exception e) => _exceptions.Report(source, e, Clock.FrameCount);

    /// <summary>
    /// Runs a component's activation change (a collider joining the physics world, a renderer its list). What it
    /// throws (a shape the physics library refuses, say) is reported as a callback's exception is: that component
    /// stays out, and the rest of its object and the game go on.
    /// </summary>
    internal void Activate(Component component)
    {
        try
        {
            component.OnActivationChanged();
        }
        catch (Exception e)
        {
            if (ThrowOnCallbackException)
            {
                _exceptions.Record(e);
                throw new CallbackException($"{component.GetType().Name} on '{SafeName(component)}' can't be activated: {e.Message}", e);
            }
            _exceptions.Report($"{component.GetType().Name} on '{SafeName(component)}' can't be activated", e, Clock.FrameCount);
        }
    }

    internal void ReportException(Behaviour behaviour, Exception e)
    {
        if (ThrowOnCallbackException)
        {
            _exceptions.Record(e);
            throw new CallbackException($"{behaviour.GetType().Name} on '{SafeName(behaviour)}' threw: {e.Message}", e);
        }
        _exceptions.Report($"{behaviour.GetType().Name} on '{SafeName(behaviour)}'", e, Clock.FrameCount);
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    internal void QueueStart(Behaviour behaviour) => _startQueue.Add(behaviour);
}
