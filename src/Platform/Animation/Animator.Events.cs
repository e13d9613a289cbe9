using System.Reflection;

namespace Phalanx.Platform.Animation;

public sealed partial class Animator
{
    private void FireEvents(AnimatorState state, float prev, float now, bool fresh)
    {
        var clip = state.clip;
        if (clip is null)
        {
            return;
        }
        var events = clip.SortedEvents;
        if (events.Length == 0)
        {
            return;
        }
        var length = clip.Length;
        foreach (var e in events)
        {
            // Event times share the clip length's unit while prev and now are normalised, so an
            // event at 0.5 in a clip of length 2 sits at 0.25.
            var at = e.time / length;
            bool fire;
            if (state.loop)
            {
                // crossing is the event's latest pass at or before now: at 0.25, prev 1.2 and now
                // 1.3 give k = 1 and crossing 1.25, which fires. A step spanning several loops
                // fires the event once.
                var k = MathF.Floor(now - at);
                var crossing = k + at;
                fire = k >= 0f && (crossing > prev || fresh && crossing >= prev);
            }
            else
            {
                // A fresh state includes its start time, so an event at 0 fires on the first step;
                // later steps exclude prev, so the same event is not fired twice.
                fire = (fresh ? prev <= at : prev < at) && at <= now;
            }
            if (fire)
            {
                Dispatch(e);
            }
        }
    }

    private void Dispatch(AnimationEvent e)
    {
        if (!_eventReceivers.TryGetValue(e.functionName, out var receiver))
        {
            receiver = FindReceiver(e.functionName);
            // A null result is stored too, so an unmatched name is searched and warned about once
            // while its entry stays.
            _eventReceivers[e.functionName] = receiver;
        }
        receiver?.Invoke(e);
    }

    /// <summary>
    /// The methods an event named <paramref name="name"/> calls: public instance methods that return nothing and take
    /// nothing or one float, int, string or <see cref="AnimationEvent"/>, declared by the object's own behaviours
    /// (the game's, not the engine's: no animator, transform or other engine component, nothing they inherit).
    /// </summary>
    private Action<AnimationEvent>? FindReceiver(string name)
    {
        Action<AnimationEvent>? all = null;
        foreach (var component in GameObject.GetComponents<Component>())
        {
            if (Receiver(component, name) is { } method)
            {
                all += Bind(component, method);
            }
        }
        if (all is null)
        {
            Log.Warning($"Animator on '{Name}': no behaviour has a public method '{name}' for an animation event.");
        }
        return all;
    }

    private static MethodInfo? Receiver(Component component, string name)
    {
        if (component is not Behaviour || IsEngineType(component.GetType()))
        {
            return null;
        }
        foreach (var m in component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name == name && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void) && !IsEngineType(m.DeclaringType!) && TakesEventArgument(m))
            {
                return m;
            }
        }
        return null;
    }

    private static bool IsEngineType(Type type) => type.Assembly == typeof(Component).Assembly || type == typeof(object);

    private static bool TakesEventArgument(MethodInfo method)
    {
        var parameters = method.GetParameters();
        return parameters.Length == 0
            || parameters.Length == 1 && parameters[0].ParameterType is var t
            && (t == typeof(float) || t == typeof(int) || t == typeof(string) || t == typeof(AnimationEvent));
    }

    private static Action<AnimationEvent> Bind(Component component, MethodInfo method)
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0)
        {
            var d = (Action)method.CreateDelegate(typeof(Action), component);
            return _ => d();
        }
        var type = parameters[0].ParameterType;
        if (type == typeof(float))
        {
            var d = (Action<float>)method.CreateDelegate(typeof(Action<float>), component);
            return ev => d(ev.floatParameter);
        }
        if (type == typeof(int))
        {
            var d = (Action<int>)method.CreateDelegate(typeof(Action<int>), component);
            return ev => d(ev.intParameter);
        }
        if (type == typeof(string))
        {
            var d = (Action<string>)method.CreateDelegate(typeof(Action<string>), component);
            return ev => d(ev.stringParameter);
        }
        return (Action<AnimationEvent>)method.CreateDelegate(typeof(Action<AnimationEvent>), component);
    }

    /// <summary>
    /// Why an event named <paramref name="name"/> can't call what it names on this object, or null: a method of that
    /// name exists, but none an event may call (private, an engine component's, returning a value, taking another
    /// argument). A name no component has at all is left to play (a behaviour added in code may bring it).
    /// </summary>
    private string? EventProblem(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return "has no function name";
        }
        string? refused = null;
        foreach (var component in GameObject.GetComponents<Component>())
        {
            if (Receiver(component, name) is not null)
            {
                return null;
            }
            var type = component.GetType();
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != name || refused is not null)
                {
                    continue;
                }
                var what = !m.IsPublic ? "a non-public method"
                    : m.IsStatic ? "a static method"
                    : m.ReturnType != typeof(void) ? $"a method returning {m.ReturnType.Name}"
                    : IsEngineType(m.DeclaringType!) || component is not Behaviour || IsEngineType(type) ? "an engine method"
                    : "a method taking other arguments than one float, int, string or AnimationEvent";
                refused = $"'{name}' is {what} of {type.Name}";
            }
        }
        return refused is null ? null : $"{refused}; an event calls only a public method that returns nothing, on one of the object's own behaviours";
    }

    /// <summary>
    /// Checks, once the object's file has set every component, that each event of every clip the controller plays
    /// names a method an event may call, so a clip can't reach the animator's own machinery or a value-returning
    /// method (refused with the clip and the event's name).
    /// </summary>
    string? Assets.ICheckedOnLoad.CheckLoaded()
    {
        if (controller is null)
        {
            return null;
        }
        foreach (var clip in controller.AnimationClips)
        {
            foreach (var e in clip.events)
            {
                if (EventProblem(e.functionName) is { } problem)
                {
                    return $"animation event '{e.functionName}' at {e.time.ToString(System.Globalization.CultureInfo.InvariantCulture)} s of {(string.IsNullOrEmpty(clip.Path) ? clip.Name : clip.Path)}: {problem}";
                }
            }
        }
        return null;
    }
}
