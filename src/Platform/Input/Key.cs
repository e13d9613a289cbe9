/*
 * Indexes the per-key state arrays, which are sized by member count, so values must run from 0
 * without gaps.
 */
namespace Phalanx.Platform.Input;

/// <summary>The keyboard keys the engine samples.</summary>
public enum Key
{
    None,
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    Space,
    Enter,
    Escape,
    Backspace,
    Alpha0,
    Alpha1,
    Alpha2,
    Alpha3,
    Alpha4,
    Alpha5,
    Alpha6,
    Alpha7,
    Alpha8,
    Alpha9,
    R,
    N,
    P,
    F1,
}
