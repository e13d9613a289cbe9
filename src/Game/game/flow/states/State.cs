namespace States;

/// <summary>The game states, keyed by these values in the state manager.</summary>
public enum State
{
    Menu = 0,
    Game = 1,
    GameOver = 2,
    CompleteStep = 3,
    Complete = 4,
    Fight = 5,
}
