using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace Ui.Components;

/// <summary>A screen control's calls that run under the fade (a button's up handler calls <see cref="Play"/>).</summary>
public sealed class FadeTransitionCalls : Behaviour
{
    public ScreenTransitions? transitions;
    public List<PersistentCall> calls = new();

    public void Play()
    {
        if (transitions is null)
        {
            PersistentCall.InvokeAll(calls);
            return;
        }
        transitions.Run(calls);
    }
}
