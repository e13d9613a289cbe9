using System.Numerics;
using Controllers;
using Level;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Storage;
using Phalanx.Platform.UI;
using Ui.Panels;

namespace Ui.Hud;

/// <summary>
/// The first lesson of a fresh save: on level 1, never won, a hand moves down and up over the crowd with a line
/// saying what the drag does, from the run's start until the player's first drag or <see cref="showSeconds"/>
/// later. A drag is remembered in the saved data, and a won level 1 ends it too, so it never shows again. Not shown
/// while the built-in player plays: its drags would not follow the hand.
/// </summary>
public sealed class DragHand : RunScreenPart
{
    /// <summary>The saved mark of a player who has dragged in a run (cleared with the progress).</summary>
    public const string DraggedKey = "DragTaughtKey";

    /// <summary>The hand that moves (its resting place is where the scene puts it).</summary>
    public RectTransform? hand;

    /// <summary>Off while the built-in player plays (it turns this off as it is installed).</summary>
    public bool teach = true;

    /// <summary>Seconds of play the lesson stays up without a drag.</summary>
    public float showSeconds = 6f;

    /// <summary>Pixels the hand travels down from its resting place and back.</summary>
    public float travel = 150f;

    /// <summary>Seconds of one stroke down and back up.</summary>
    public float strokeSeconds = 1.4f;

    [Inject] private LevelsManager _levels = null!;
    [Inject] private LevelResults _results = null!;

    private readonly Action<InputResult> _onDrag;
    private Vector2 _rest;
    private bool _restKnown;
    private float _shownAt;

    public DragHand() => _onDrag = OnDrag;

    /// <summary>Whether the lesson is up now.</summary>
    public bool Showing => GameObject.ActiveSelf;

    /// <summary>Whether the lesson is due on this run: level 1 never won, no drag yet, a person playing.</summary>
    public bool Due =>
        _levels.Level == 1 && _results.StarsOf(1) == 0 && DataSaver.GetIntProperty(DraggedKey, 0) == 0
        && teach;

    public override void BeginRun()
    {
        if (!Due)
        {
            return;
        }
        if (!_restKnown && hand is not null)
        {
            _rest = hand.AnchoredPosition;
            _restKnown = true;
        }
        _shownAt = Time.ScaledTime;
        base.BeginRun();
    }

    public override void BeginFight() => EndRun();

    protected override void OnEnable() => InputHandler.OnDrag += _onDrag;

    protected override void OnDisable() => InputHandler.OnDrag -= _onDrag;

    protected override void Update()
    {
        var shown = Time.ScaledTime - _shownAt;
        if (shown >= showSeconds)
        {
            GameObject.SetActive(false);
            return;
        }
        if (hand is null)
        {
            return;
        }
        // Down quickly with the finger pressed, back up at the same pace: a smooth cosine stroke.
        var phase = shown / strokeSeconds * MathF.Tau;
        var down = (1f - MathF.Cos(phase)) * 0.5f;
        hand.AnchoredPosition = _rest - new Vector2(0f, travel * down);
    }

    private void OnDrag(InputResult input)
    {
        DataSaver.SaveProperty(DraggedKey, 1);
        GameObject.SetActive(false);
    }
}
