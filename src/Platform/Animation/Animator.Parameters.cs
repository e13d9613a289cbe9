/*
 * Reads and writes the animator's parameters by name hash; the overloads that take a name hash it
 * first. Calls go through Param, which turns the hash into an index, or logs a warning and gives
 * -1, on which setters do nothing and getters return 0 or false. Bools and triggers share one
 * store, reached through SetBoolAt and BoolAt, while floats sit in _floats under the parameter's
 * index.
 */
namespace Phalanx.Platform.Animation;

public sealed partial class Animator
{
    private int Param(int hash, AnimatorParameterType? expected)
    {
        var i = controller?.ParameterIndex(hash) ?? -1;
        if (i < 0)
        {
            Log.Warning($"Animator on '{Name}': parameter {hash} does not exist.");
            return -1;
        }
        Bind();
        // A trigger passes where a bool is expected, so SetBool and GetBool also work on triggers,
        // but SetTrigger on a bool is refused. A null expected type skips the check.
        if (expected is { } type && controller!.parameters[i].type != type && !(type == AnimatorParameterType.Bool && controller.parameters[i].type == AnimatorParameterType.Trigger))
        {
            Log.Warning($"Animator on '{Name}': parameter '{controller.parameters[i].name}' is not a {type}.");
            return -1;
        }
        return i;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(int hash)
    {
        var i = Param(hash, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            SetBoolAt(i, true);
        }
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int hash)
    {
        var i = Param(hash, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            SetBoolAt(i, false);
        }
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Whether a trigger is set now (consumed triggers read false).</summary>
    public bool IsTriggerSet(int hash)
    {
        var i = Param(hash, AnimatorParameterType.Trigger);
        return i >= 0 && BoolAt(i);
    }

    public void SetFloat(int hash, float value)
    {
        var i = Param(hash, AnimatorParameterType.Float);
        if (i >= 0)
        {
            // A resting animator only moves its clocks on and tests no conditions, so without this
            // a transition waiting on the new value would not be seen until the wake point.
            EndRest();
            _floats[i] = value;
        }
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public float GetFloat(int hash)
    {
        var i = Param(hash, AnimatorParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public void SetBool(int hash, bool value)
    {
        var i = Param(hash, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            SetBoolAt(i, value);
        }
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public bool GetBool(int hash)
    {
        var i = Param(hash, AnimatorParameterType.Bool);
        return i >= 0 && BoolAt(i);
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));
}
