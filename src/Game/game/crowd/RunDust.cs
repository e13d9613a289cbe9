using _3_Scripts.Gameplay.Units;
using Phalanx.Platform;
using Phalanx.Platform.Rendering;

namespace Gameplay;

/// <summary>
/// Dust kicked up behind a running crowd: the particle system on this object plays while the crowd's
/// <see cref="UnitsMove"/> runs it forward (the run and the fight's charge) and stops, letting the last puffs fade,
/// when the crowd stands.
/// </summary>
public sealed class RunDust : Behaviour
{
    /// <summary>The crowd's move; the nearest one up the hierarchy when left empty.</summary>
    public UnitsMove? move;

    private ParticleSystem? _dust;

    protected override void Awake()
    {
        _dust = GetComponent<ParticleSystem>();
        move ??= GetComponentInParent<UnitsMove>();
    }

    protected override void Update()
    {
        if (_dust is null || move is null)
        {
            return;
        }
        var running = move.IsActive && move.Speed != 0f;
        if (running == _dust.IsPlaying)
        {
            return;
        }
        if (running)
        {
            _dust.Play(withChildren: false);
        }
        else
        {
            _dust.Stop(withChildren: false);
        }
    }
}
