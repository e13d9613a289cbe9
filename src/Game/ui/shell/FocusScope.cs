using Phalanx.Platform;
using PressButton = Packages.UI.Button.Scripts.Button;

namespace Phalanx.Game.Shell;

/// <summary>
/// Marks a screen whose buttons the keyboard and a gamepad can reach: while it is shown, the topmost scope (the
/// highest <see cref="order"/>, the latest shown among equals) holds the focus.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>Screens over other screens (a question over the pause, the pause over the run) rank higher.</summary>
    public int order;

    /// <summary>The button focused when the screen shows (null: the first in reading order).</summary>
    public PressButton? first;

    internal int ShownAt { get; private set; }

    protected override void OnEnable()
    {
        var scopes = Scopes.Of(GameObject.World ?? World.Current);
        ShownAt = ++scopes.Stamp;
        scopes.Add(this);
    }

    protected override void OnDisable() => (GameObject.World is { } world ? Scopes.Of(world) : null)?.Remove(this);

    /// <summary>The shown scopes of a world.</summary>
    internal sealed class Scopes
    {
        private readonly List<FocusScope> _shown = new();

        public int Stamp { get; set; }

        public static Scopes Of(World world) => world.GetOrAddService(static _ => new Scopes());

        public void Add(FocusScope scope)
        {
            if (!_shown.Contains(scope))
            {
                _shown.Add(scope);
            }
        }

        public void Remove(FocusScope scope) => _shown.Remove(scope);

        /// <summary>The scope holding the focus, or null while no screen with buttons is shown.</summary>
        public FocusScope? Top()
        {
            FocusScope? top = null;
            for (var i = 0; i < _shown.Count; i++)
            {
                var s = _shown[i];
                if (!s.IsAlive() || !s.IsActiveAndEnabled)
                {
                    continue;
                }
                if (top is null || s.order > top.order || (s.order == top.order && s.ShownAt > top.ShownAt))
                {
                    top = s;
                }
            }
            return top;
        }
    }
}
