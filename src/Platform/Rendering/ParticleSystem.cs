using System.Numerics;

namespace Phalanx.Platform.Rendering;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Along the transform's forward, spread up to <c>shapeAngle</c> degrees.</summary>
    Cone,

    /// <summary>Any direction from a point within <c>shapeRadius</c>.</summary>
    Sphere,
}

/// <summary>A burst of <c>count</c> particles at <c>time</c> seconds into each cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;
}

/// <summary>
/// A particle effect simulated in world space by the engine (headless too); a backend draws the live particles.
/// </summary>
public sealed class ParticleSystem : RenderComponent
{
    public float duration = 1f;
    public bool looping;
    public bool playOnAwake = true;
    public float startLifetime = 1f;
    public float startSpeed = 5f;
    public float startSize = 0.2f;
    public Color startColor = Color.White;

    /// <summary>Multiplies world gravity (9.81 down).</summary>
    public float gravityModifier;

    /// <summary>Particles emitted per second while playing.</summary>
    public float rateOverTime;
    public List<ParticleBurst> bursts = [];
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f;
    public float shapeRadius = 0.1f;
    public int maxParticles = 1000;

    private Vector3[] _position = [];
    private Vector3[] _velocity = [];
    private float[] _age = [];
    private float[] _lifetime = [];
    private float[] _size = [];
    private Color[] _color = [];
    private int _count;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private bool _started;
    // The room this system counts for in its registry's particle room: its buffers' length while listed or parked.
    private int _countedRoom;

    public float Duration => duration;

    internal override void OnActivationChanged()
    {
        base.OnActivationChanged();
        if (IsVisible)
        {
            // Room for the most particles alive at once, made when the system first shows (an effect made ahead is
            // shown and parked while its level loads), so emitting never grows the buffers in the middle of play.
            Reserve(PeakCount());
        }
    }

    /// <summary>
    /// The most particles alive at once, within the cap: the rate over one lifetime, and every burst once for each
    /// cycle whose particles can still live when it fires again (a looping system with a cycle shorter than the
    /// lifetime has several bursts' particles alive together).
    /// </summary>
    private int PeakCount()
    {
        var lifetime = MathF.Max(startLifetime, 0f);
        var peak = 1L + (long)MathF.Ceiling(MathF.Min(MathF.Max(rateOverTime, 0f) * lifetime, int.MaxValue));
        // One more than the whole cycles in a lifetime: a frame's step may fire the next burst just before the oldest
        // particles' age reaches their lifetime.
        var cycles = looping && duration > 0f ? (int)MathF.Min(MathF.Floor(lifetime / duration) + 1f, 1024f) : 1;
        foreach (var b in bursts)
        {
            peak += (long)Math.Max(b.count, 0) * cycles;
        }
        return (int)Math.Clamp(peak, 16L, Math.Max(16, maxParticles));
    }

    private void Reserve(int size)
    {
        if (_position.Length >= size)
        {
            return;
        }
        Array.Resize(ref _position, size);
        Array.Resize(ref _velocity, size);
        Array.Resize(ref _age, size);
        Array.Resize(ref _lifetime, size);
        Array.Resize(ref _size, size);
        Array.Resize(ref _color, size);
        CountRoom(OwningWorld is { } world ? RenderRegistry.Of(world) : null);
    }

    private void CountRoom(RenderRegistry? registry)
    {
        var room = IsVisible || Parked ? _position.Length : 0;
        if (registry is not null && room != _countedRoom)
        {
            registry.ParticleRoom += room - _countedRoom;
            _countedRoom = room;
        }
    }

    public bool IsPlaying => _playing;

    /// <summary>Whether it is playing or still has live particles.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    public Color StartColor
    {
        get => startColor;
        set => startColor = value;
    }

    /// <summary>Playback time in the current cycle; setting 0 restarts the cycle (bursts fire again).</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Math.Max(0f, value);
            _emitCarry = 0f;
        }
    }

    public ReadOnlySpan<Vector3> Positions => _position.AsSpan(0, _count);
    public ReadOnlySpan<float> Sizes => _size.AsSpan(0, _count);
    public ReadOnlySpan<Color> Colors => _color.AsSpan(0, _count);
    public ReadOnlySpan<float> Ages => _age.AsSpan(0, _count);
    public ReadOnlySpan<float> Lifetimes => _lifetime.AsSpan(0, _count);

    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var p in GetComponentsInChildren<ParticleSystem>())
            {
                p.PlaySelf();
            }
        }
        else
        {
            PlaySelf();
        }
    }

    /// <summary>Stops emitting; live particles fade out on their own unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren)
        {
            StopSelf(clear);
            return;
        }
        foreach (var p in GetComponentsInChildren<ParticleSystem>())
        {
            p.StopSelf(clear);
        }
    }

    private void StopSelf(bool clear)
    {
        _playing = false;
        if (clear)
        {
            _count = 0;
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Spawn();
        }
    }

    private void PlaySelf()
    {
        if (!_playing)
        {
            _time = 0f;
            _emitCarry = 0f;
        }
        _playing = true;
        _started = true;
    }

    internal void Simulate(float dt)
    {
        if (!_started && playOnAwake)
        {
            PlaySelf();
        }
        var gravity = new Vector3(0f, -9.81f * gravityModifier * dt, 0f);
        for (var i = _count - 1; i >= 0; i--)
        {
            _age[i] += dt;
            if (_age[i] >= _lifetime[i])
            {
                RemoveAt(i);
                continue;
            }
            _velocity[i] += gravity;
            _position[i] += _velocity[i] * dt;
        }
        if (!_playing || dt <= 0f)
        {
            return;
        }
        var before = _time;
        var after = before + dt;
        var cycle = duration > 0f ? duration : float.PositiveInfinity;
        EmitBursts(before, Math.Min(after, cycle));
        _emitCarry += rateOverTime * dt;
        while (_emitCarry >= 1f)
        {
            _emitCarry -= 1f;
            Spawn();
        }
        _time = after;
        if (_time >= cycle)
        {
            if (looping)
            {
                // The rest of this frame belongs to the next cycle, whose opening bursts fire now.
                _time = Math.Min(_time - cycle, cycle);
                EmitBursts(0f, _time);
            }
            else
            {
                _playing = false;
            }
        }
    }

    // Bursts with from <= time < to.
    private void EmitBursts(float from, float to)
    {
        foreach (var burst in bursts)
        {
            if (burst.time >= from && burst.time < to)
            {
                Emit(burst.count);
            }
        }
    }

    private void Spawn()
    {
        if (_count >= maxParticles)
        {
            return;
        }
        if (_count == _position.Length)
        {
            Reserve(Math.Min(Math.Max(16, _count * 2), Math.Max(16, maxParticles)));
        }
        var rnd = GameObject.World?.EffectsRandom ?? throw new InvalidOperationException("A particle system needs a world.");
        var t = Transform;
        Vector3 dir;
        Vector3 origin = t.Position;
        if (shape == ParticleShape.Sphere)
        {
            dir = RandomUnit(rnd);
            origin += dir * shapeRadius * rnd.Value();
        }
        else
        {
            var spread = shapeAngle * MathF.PI / 180f * MathF.Sqrt(rnd.Value());
            var around = rnd.Value() * MathF.Tau;
            var local = new Vector3(MathF.Sin(spread) * MathF.Cos(around), MathF.Sin(spread) * MathF.Sin(around), MathF.Cos(spread));
            dir = Vector3.Transform(local, t.Rotation);
            origin += Vector3.Transform(new Vector3(local.X, local.Y, 0f), t.Rotation) * shapeRadius;
        }
        var i = _count++;
        _position[i] = origin;
        _velocity[i] = dir * startSpeed;
        _age[i] = 0f;
        _lifetime[i] = Math.Max(1e-3f, startLifetime);
        _size[i] = startSize;
        _color[i] = startColor;
    }

    private static Vector3 RandomUnit(RandomSource rnd)
    {
        var z = rnd.Value() * 2f - 1f;
        var a = rnd.Value() * MathF.Tau;
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void RemoveAt(int i)
    {
        var last = --_count;
        _position[i] = _position[last];
        _velocity[i] = _velocity[last];
        _age[i] = _age[last];
        _lifetime[i] = _lifetime[last];
        _size[i] = _size[last];
        _color[i] = _color[last];
    }

    private protected override void Track(RenderRegistry registry, bool visible, bool keep)
    {
        RenderRegistry.Track(registry.Particles, ref registry.ParkedParticles, this, visible, keep);
        CountRoom(registry);
    }
}
