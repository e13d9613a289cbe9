/*
 * Fires a clip's animation events as a state's normalised time advances. FireEvents gets the
 * previous and current time of a step, picks the events crossed in it and hands each to Dispatch.
 * Dispatch looks up a delegate by function name in _eventReceivers; on a miss, FindReceiver builds
 * one by reflection over the GameObject's components and it is kept for later events.
 */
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

    private Action<AnimationEvent>? FindReceiver(string name)
    {
        Action<AnimationEvent>? all = null;
        foreach (var component in GameObject.GetComponents<Component>())
        {
            var method = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(m => m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition);
            if (method is null)
            {
                continue;
            }
            var parameters = method.GetParameters();
            Action<AnimationEvent>? call = null;
            if (parameters.Length == 0)
            {
                var d = (Action)method.CreateDelegate(typeof(Action), component);
                call = _ => d();
            }
            else if (parameters[0].ParameterType == typeof(float))
            {
                var d = (Action<float>)method.CreateDelegate(typeof(Action<float>), component);
                call = ev => d(ev.floatParameter);
            }
            else if (parameters[0].ParameterType == typeof(int))
            {
                var d = (Action<int>)method.CreateDelegate(typeof(Action<int>), component);
                call = ev => d(ev.intParameter);
            }
            else if (parameters[0].ParameterType == typeof(string))
            {
                var d = (Action<string>)method.CreateDelegate(typeof(Action<string>), component);
                call = ev => d(ev.stringParameter);
            }
            else if (parameters[0].ParameterType == typeof(AnimationEvent))
            {
                call = (Action<AnimationEvent>)method.CreateDelegate(typeof(Action<AnimationEvent>), component);
            }
            if (call is not null)
            {
                // Matches on several components are combined, so one event calls them in component
                // order.
                all += call;
            }
        }
        if (all is null)
        {
            Log.Warning($"Animator on '{Name}': no component has a method '{name}' for an animation event.");
        }
        return all;
    }
}
