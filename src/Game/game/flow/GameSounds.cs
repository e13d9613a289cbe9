using _3_Scripts.Gameplay.Units.Controllers;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Audio;
using Phalanx.Platform.Injection;
using States;

/// <summary>
/// The game's sound effects, through the audio controller (so the sound switch silences them): a pick-up sound
/// when the running crowd grows, a kick sound when fighters are thrown, and a win or lose sting when the level's
/// result comes up. It watches the crowds and the state on top once a frame instead of joining their events.
/// </summary>
public sealed class GameSounds : Behaviour
{
    [Inject] private AudioController _audio = null!;
    [Inject] private PlayerUnitsController _player = null!;
    [Inject] private EnemyUnitsController _enemy = null!;
    [Inject] private GameStatesManager _states = null!;

    public AudioClip? pickupClip;
    public AudioClip? kickClip;
    public AudioClip? winClip;
    public AudioClip? loseClip;

    /// <summary>Shortest time between two kick sounds, so a wave of throws stays one sound.</summary>
    [ValueRange(0, 60)]
    public float kickInterval = 0.12f;

    private int _playerCount = -1;
    private int _enemyCount = -1;
    private State _state = (State)(-1);
    private float _lastKick = float.NegativeInfinity;

    protected override void Update()
    {
        if (_states?.TopState is not { } top || _player is null || _enemy is null)
        {
            return;
        }
        var state = top.Name;
        var players = _player.Count;
        var enemies = _enemy.Count;
        if (state != _state)
        {
            if (state == State.Complete)
            {
                _audio?.PlayClip(winClip);
            }
            else if (state == State.GameOver)
            {
                _audio?.PlayClip(loseClip);
            }
        }
        else if (state == State.Game && _playerCount >= 0 && players > _playerCount)
        {
            _audio?.PlayClip(pickupClip);
        }
        else if (state == State.Fight && _enemyCount >= 0 && enemies < _enemyCount && Time.ScaledTime - _lastKick >= kickInterval)
        {
            _audio?.PlayClip(kickClip);
            _lastKick = Time.ScaledTime;
        }
        _state = state;
        _playerCount = players;
        _enemyCount = enemies;
    }
}
