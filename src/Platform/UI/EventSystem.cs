using System.Numerics;
using Phalanx.Platform.Input;

namespace Phalanx.Platform.UI;

/// <summary>
/// Delivers the primary pointer to UI elements: the topmost raycast-target graphic under the pointer is hit, and
/// the nearest handler on it or its ancestors receives the event. The primary pointer behaves like a touch:
/// down goes to the element under the press; while held, leaving it sends exit; the release sends up to the
/// pressed element, click if the release is over the same element, then exit. The raw pointer is never consumed.
/// Runs as its own stage of the frame (<see cref="FrameStage.UiEvents"/>), after input sampling and the game's device
/// rules, so Update already sees the UI's reactions.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly PointerEventData _data = new();
    private GameObject? _hovered;
    private GameObject? _pressed;
    private InputField? _focused;

    internal static EventSystem Create(World world)
    {
        var system = new EventSystem();
        world.AddSystem(system, FrameStage.UiEvents);
        // After LateUpdate the canvases are fitted and laid out again, so drawing and queries see this frame's changes.
        world.AddSystem(system, FrameStage.Render);
        return system;
    }

    public void Run(World world, FrameStage stage)
    {
        if (stage == FrameStage.UiEvents)
        {
            if (world.GetService<InputState>() is { } input)
            {
                Process(world, input);
            }
            return;
        }
        RefreshCanvases();
    }

    /// <summary>The active canvases, lowest sorting order first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The object whose handler received the current press, if any.</summary>
    public GameObject? PressedObject => _pressed;

    public InputField? FocusedField => _focused;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
        {
            return;
        }
        var i = _canvases.Count;
        while (i > 0 && _canvases[i - 1].sortingOrder > canvas.sortingOrder)
        {
            i--;
        }
        _canvases.Insert(i, canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void SetFocus(InputField? field)
    {
        if (_focused is not null && !ReferenceEquals(_focused, field))
        {
            _focused.ClearFocusFlag();
        }
        _focused = field;
    }

    /// <summary>Fits every canvas to the screen and lays out its groups.</summary>
    public void RefreshCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].FitToScreen();
        }
    }

    /// <summary>The topmost raycast-target graphic under <paramref name="position"/> (pixels, origin lower left).</summary>
    public Graphic? Raycast(Vector2 position)
    {
        var hit = new HitVisitor { Point = position };
        for (var i = 0; i < _canvases.Count; i++)
        {
            UiWalker.Walk(_canvases[i], ref hit);
        }
        return hit.Top;
    }

    internal void Process(World world, InputState input)
    {
        RefreshCanvases();
        var position = input.PointerPosition;
        _data.Position = position;
        if (input.PointerWentDown)
        {
            _data.PressPosition = position;
            var hitObject = Raycast(position)?.GameObject;
            _data.Hit = hitObject;
            _hovered = hitObject;
            Execute<IPointerEnterHandler>(world, hitObject);
            _pressed = Execute<IPointerDownHandler>(world, hitObject) ?? FindHandler<IPointerClickHandler>(hitObject);
            if (_focused is not null && (_pressed is null || _pressed.GetComponent<InputField>() != _focused))
            {
                _focused.Unfocus();
            }
        }
        else if (input.PointerHeld)
        {
            var hitObject = Raycast(position)?.GameObject;
            _data.Hit = hitObject;
            if (!ReferenceEquals(hitObject, _hovered) && !SameHandler<IPointerExitHandler>(_hovered, hitObject))
            {
                Execute<IPointerExitHandler>(world, _hovered);
                Execute<IPointerEnterHandler>(world, hitObject);
            }
            _hovered = hitObject;
        }
        else if (input.PointerWentUp)
        {
            var hitObject = Raycast(position)?.GameObject;
            _data.Hit = hitObject;
            var pressed = _pressed;
            _pressed = null;
            Execute<IPointerUpHandler>(world, pressed);
            var click = FindHandler<IPointerClickHandler>(hitObject);
            if (click is not null && ReferenceEquals(click, FindHandler<IPointerClickHandler>(pressed)))
            {
                Execute<IPointerClickHandler>(world, click);
            }
            Execute<IPointerExitHandler>(world, _hovered);
            _hovered = null;
        }

        if (_focused is not null)
        {
            if (!_focused.IsAlive() || !_focused.IsActiveAndEnabled)
            {
                _focused = null;
            }
            else
            {
                var backspace = input.GetKeyDown(Key.Backspace);
                var enter = input.GetKeyDown(Key.Enter);
                if (input.TypedChars.Count > 0 || backspace || enter)
                {
                    _focused.ApplyTyping(input.TypedChars, backspace, enter);
                }
            }
        }
    }

    private static bool SameHandler<T>(GameObject? a, GameObject? b) where T : class
    {
        var ha = FindHandler<T>(a);
        return ha is not null && ReferenceEquals(ha, FindHandler<T>(b));
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of kind T.</summary>
    private static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            if (Handler<T>(t.GameObject) is not null)
            {
                return t.GameObject;
            }
        }
        return null;
    }

    private static T? Handler<T>(GameObject go) where T : class
    {
        var scratch = Scratch<T>.List;
        go.GetComponents(scratch);
        for (var i = 0; i < scratch.Count; i++)
        {
            var h = scratch[i];
            if (h is not Behaviour b || b.IsActiveAndEnabled)
            {
                scratch.Clear();
                return h;
            }
        }
        scratch.Clear();
        return null;
    }

    /// <summary>Sends the event to the nearest handler of kind T from <paramref name="go"/> upwards; returns its object.</summary>
    private GameObject? Execute<T>(World world, GameObject? go) where T : class
    {
        var target = FindHandler<T>(go);
        if (target is null)
        {
            return null;
        }
        var handler = Handler<T>(target);
        try
        {
            switch (handler)
            {
                case IPointerDownHandler d when typeof(T) == typeof(IPointerDownHandler):
                    d.OnPointerDown(_data);
                    break;
                case IPointerUpHandler u when typeof(T) == typeof(IPointerUpHandler):
                    u.OnPointerUp(_data);
                    break;
                case IPointerExitHandler e when typeof(T) == typeof(IPointerExitHandler):
                    e.OnPointerExit(_data);
                    break;
                case IPointerEnterHandler n when typeof(T) == typeof(IPointerEnterHandler):
                    n.OnPointerEnter(_data);
                    break;
                case IPointerClickHandler c when typeof(T) == typeof(IPointerClickHandler):
                    c.OnPointerClick(_data);
                    break;
            }
        }
        catch (Exception e) when (!world.ThrowOnCallbackException)
        {
            Log.Error($"{handler?.GetType().Name} on '{target.Name}' failed handling {typeof(T).Name}: {e}");
        }
        return target;
    }

    private static class Scratch<T>
    {
        [ThreadStatic] private static List<T>? t_list;

        public static List<T> List => t_list ??= new List<T>();
    }

    private struct HitVisitor : IUiVisitor
    {
        public Vector2 Point;
        public Graphic? Top;

        public void Visit(Graphic graphic, in UiFrame frame)
        {
            if (graphic.raycastTarget && frame.ScreenRect.Contains(Point))
            {
                Top = graphic;
            }
        }
    }
}
