using System.Numerics;
using Phalanx.Platform;

namespace Gameplay;

/// <summary>
/// The jolt as the two front lines meet: a hit-stop (the game's time slowed to <see cref="hitStopScale"/> for
/// <see cref="hitStopSeconds"/> of real time) and a short fading shake of the camera. Neither plays while the player
/// has chosen reduced motion. Kept and rewound for the next fight; it allocates nothing.
/// </summary>
public sealed class FightImpact : KeptRoutine
{
    public float hitStopSeconds = 0.08f;
    public float hitStopScale = 0.05f;
    public float shakeSeconds = 0.3f;

    /// <summary>The shake's largest offset, metres.</summary>
    public float shakeStrength = 0.35f;

    private Transform? _camera;
    private Vector3 _rest;
    private float _elapsed;
    private float _restoreScale = 1f;
    private bool _stopped;

    /// <summary>True from the jolt's start until both its parts are over.</summary>
    public bool Playing { get; private set; }

    /// <summary>Starts the jolt on <paramref name="camera"/>; false (and nothing moves) under reduced motion.</summary>
    public bool Begin(Transform? camera)
    {
        if (Phalanx.Game.Shell.PlayerSettings.Current.ReducedMotion || Playing)
        {
            return false;
        }
        Rewind();
        _camera = camera;
        _rest = camera?.LocalPosition ?? Vector3.Zero;
        _elapsed = 0f;
        _restoreScale = Time.TimeScale;
        _stopped = hitStopSeconds > 0f;
        if (_stopped)
        {
            Time.TimeScale = hitStopScale;
        }
        Playing = true;
        return true;
    }

    public override bool MoveNext()
    {
        if (!Playing)
        {
            return End();
        }
        _elapsed += Time.UnscaledDeltaTime;
        if (_stopped && _elapsed >= hitStopSeconds)
        {
            Release();
        }
        if (_camera is not null)
        {
            var left = 1f - _elapsed / MathF.Max(shakeSeconds, 1e-3f);
            _camera.LocalPosition = left > 0f
                ? _rest + new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), 0f) * (shakeStrength * left)
                : _rest;
        }
        if (_elapsed < MathF.Max(shakeSeconds, hitStopSeconds))
        {
            return YieldThen(null, 0);
        }
        Stop();
        return End();
    }

    /// <summary>Ends the jolt at once: the time scale and the camera back as they were.</summary>
    public void Stop()
    {
        if (!Playing)
        {
            return;
        }
        Release();
        if (_camera is not null)
        {
            _camera.LocalPosition = _rest;
        }
        Playing = false;
    }

    private void Release()
    {
        // Only the hit-stop's own scale is undone: a slow motion started meanwhile keeps its own.
        if (_stopped && Time.TimeScale == hitStopScale)
        {
            Time.TimeScale = _restoreScale;
        }
        _stopped = false;
    }

    public override void Reset() => Rewind();
}
