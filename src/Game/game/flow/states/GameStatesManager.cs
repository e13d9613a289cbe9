using Phalanx.Platform;
using Phalanx.Platform.Injection;

namespace States;

/// <summary>
/// Owns the stack of game states and forwards the frame callbacks to the state on top. After start-up the stack
/// holds one state and every change replaces the top.
/// </summary>
public sealed class GameStatesManager : Behaviour, IInitializable
{
    private readonly List<AState> _stateStack = new();
    private readonly Dictionary<State, AState> _statesDictionary = new();
    private readonly List<AState> _scratch = new();

    /// <summary>The manager most recently initialised in the current world.</summary>
    public static GameStatesManager? Instance => WorldInstance<GameStatesManager>.Current;

    public AState? TopState => _stateStack.Count == 0 ? null : _stateStack[^1];

    /// <summary>Registers every state component on this object, in attachment order.</summary>
    public void Initialize()
    {
        WorldInstance<GameStatesManager>.Set(GameObject.World ?? World.Current, this);
        GetComponents(_scratch);
        foreach (var state in _scratch)
        {
            state.Initialize(this);
            var name = state.Name;
            if (_statesDictionary.ContainsKey(name))
            {
                Log.Error($"Two states are named {name} on '{GameObject.Name}'; registration stops at the second.");
                break;
            }
            _statesDictionary.Add(name, state);
        }
        _scratch.Clear();
    }

    protected override void Start() => PushState(State.Menu);

    protected override void Update() => TopState?.Tick();

    protected override void FixedUpdate() => TopState?.FixedTick();

    protected override void LateUpdate() => TopState?.LateTick();

    public void StartGame() => SwitchState(State.Game);

    public void ToMenu() => SwitchState(State.Menu);

    public void Lose() => SwitchState(State.GameOver);

    public void Win() => SwitchState(State.Complete);

    public void Fight() => SwitchState(State.Fight);

    public AState? FindState(State stateName) => _statesDictionary.TryGetValue(stateName, out var state) ? state : null;

    /// <summary>Replaces the top state; inside the new state's Enter the old one is still the top.</summary>
    public void SwitchState(State newState)
    {
        var next = FindState(newState);
        if (!next.IsAlive())
        {
            LogMissing(newState);
            return;
        }
        var top = TopState;
        if (top is null)
        {
            // Nothing to replace yet: the first state is pushed.
            PushState(newState);
            return;
        }
        top.Exit(next);
        next.Enter(top);
        _stateStack.RemoveAt(_stateStack.Count - 1);
        _stateStack.Add(next);
    }

    public void PushState(State stateName)
    {
        var next = FindState(stateName);
        if (next is null)
        {
            LogMissing(stateName);
            return;
        }
        var top = TopState;
        if (top is null)
        {
            next.Enter(null);
        }
        else
        {
            top.Exit(next);
            next.Enter(top);
        }
        _stateStack.Add(next);
    }

    public void PopState()
    {
        if (_stateStack.Count <= 1)
        {
            Log.Error("Can't pop states, only one in stack.");
            return;
        }
        var top = _stateStack[^1];
        var below = _stateStack[^2];
        top.Exit(below);
        below.Enter(top);
        _stateStack.RemoveAt(_stateStack.Count - 1);
    }

    private static void LogMissing(State name) =>
        Log.Error("Can't find the state named " + (Enum.IsDefined(name) ? name.ToString() : ((int)name).ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
