using Packages.UI.Button.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace Ui.Components;

/// <summary>
/// Changes screens under the fade: <see cref="Run"/> shows the fade panel, locks every press button below
/// <see cref="buttonsRoot"/>, makes the given calls when the screen is covered and unlocks the buttons it locked
/// when the fade has gone. It sits on an object that stays active while panels come and go. A run asked for while
/// another fades is ignored.
/// </summary>
public sealed class ScreenTransitions : Behaviour
{
    public TransitionFadePanel? fade;
    public GameObject? buttonsRoot;

    private readonly List<Button> _scratch = new();
    private readonly List<Button> _locked = new();
    private readonly Action _onFade;
    private List<PersistentCall>? _pending;
    private bool _running;

    public ScreenTransitions() => _onFade = OnFade;

    public bool IsRunning => _running;

    public void Run(List<PersistentCall> calls)
    {
        if (_running)
        {
            return;
        }
        if (fade is null)
        {
            PersistentCall.InvokeAll(calls);
            return;
        }
        _running = true;
        _pending = calls;
        LockButtons();
        fade.OnFade += _onFade;
        fade.Show();
    }

    protected override void Update()
    {
        if (!_running || fade!.GameObject.ActiveSelf)
        {
            return;
        }
        _running = false;
        fade.OnFade -= _onFade;
        for (var i = 0; i < _locked.Count; i++)
        {
            _locked[i].Unlock();
        }
        _locked.Clear();
    }

    private void OnFade()
    {
        fade!.OnFade -= _onFade;
        var calls = _pending;
        _pending = null;
        PersistentCall.InvokeAll(calls);
    }

    private void LockButtons()
    {
        _locked.Clear();
        if (buttonsRoot is null)
        {
            return;
        }
        buttonsRoot.GetComponentsInChildren(true, _scratch);
        for (var i = 0; i < _scratch.Count; i++)
        {
            if (_scratch[i].interactable)
            {
                _scratch[i].Lock();
                _locked.Add(_scratch[i]);
            }
        }
        _scratch.Clear();
    }
}
