using System.Reflection;

namespace Phalanx.Platform.UI;

/// <summary>
/// A call set in scene data: the public method named <see cref="method"/> on <see cref="target"/> (a component, or
/// a game object whose components are searched in order). The method takes no argument, or one string: the
/// event's value when there is one, else <see cref="argument"/>.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? target;
    public string method = string.Empty;
    public string? argument;

    private object? _boundTarget;
    private Action? _action;
    private Action<string>? _stringAction;
    private bool _reported;

    /// <summary>Calls the method; a missing target or method is logged once and otherwise ignored.</summary>
    public void Invoke(string? value = null)
    {
        if (!target.IsAlive())
        {
            Report("its target is missing");
            return;
        }
        if (!ReferenceEquals(_boundTarget, target))
        {
            Bind();
        }
        var arg = value ?? argument;
        if (_stringAction is not null && (arg is not null || _action is null))
        {
            _stringAction(arg ?? string.Empty);
        }
        else if (_action is not null)
        {
            _action();
        }
        else
        {
            Report($"no public method '{method}' taking nothing or a string was found");
        }
    }

    private void Bind()
    {
        _boundTarget = target;
        _action = null;
        _stringAction = null;
        if (target is GameObject go)
        {
            foreach (var c in go.GetComponents<Component>())
            {
                if (TryBind(c))
                {
                    return;
                }
            }
        }
        else if (target is not null)
        {
            TryBind(target);
        }
    }

    private bool TryBind(object instance)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var m in instance.GetType().GetMethods(flags))
        {
            if (m.Name != method || m.ContainsGenericParameters)
            {
                continue;
            }
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                _action = (Action)Delegate.CreateDelegate(typeof(Action), instance, m, throwOnBindFailure: false)!;
            }
            else if (ps.Length == 1 && ps[0].ParameterType == typeof(string))
            {
                _stringAction = (Action<string>)Delegate.CreateDelegate(typeof(Action<string>), instance, m, throwOnBindFailure: false)!;
            }
        }
        return _action is not null || _stringAction is not null;
    }

    private void Report(string problem)
    {
        if (_reported)
        {
            return;
        }
        _reported = true;
        Log.Error($"UI call '{method}' on '{(target.IsAlive() ? target!.Name : "?")}': {problem}.");
    }

    /// <summary>Invokes every call of a list in order.</summary>
    public static void InvokeAll(List<PersistentCall>? calls, string? value = null)
    {
        if (calls is null)
        {
            return;
        }
        for (var i = 0; i < calls.Count; i++)
        {
            calls[i].Invoke(value);
        }
    }
}
