/*
 * Gives lifecycle tests a behaviour that turns callbacks into "label.callback" lines, and a helper
 * that creates such behaviours. Scene.Add sets the list and label inside a construction scope, so
 * that even Awake is recorded.
 */
using Phalanx.Platform;

namespace Phalanx.Platform.Tests.Core;

/// <summary>A behaviour that writes every callback it receives into a shared list.</summary>
internal class Recorder : Behaviour
{
    public List<string>? Log;
    public string Label = "";

    /// <summary>
    /// With no Log set, callbacks are dropped silently, which lets tests add a Recorder directly
    /// just to look it up.
    /// </summary>
    private void Note(string what) => Log?.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

internal static class Scene
{
    /// <summary>Creates an object with a recorder whose fields are set before its Awake runs.</summary>
    public static Recorder Add(World world, string label, List<string> log, Transform? parent = null, bool active = true)
    {
        // Activation is held back until the scope closes on return; without it, AddComponent would
        // run Awake while Log is still null and the entry would be lost.
        using (world.BeginConstruction())
        {
            var go = new GameObject(label);
            if (parent is not null)
            {
                go.Transform.SetParent(parent, false);
            }
            go.SetActive(active);
            var r = go.AddComponent<Recorder>();
            r.Log = log;
            r.Label = label;
            return r;
        }
    }
}
