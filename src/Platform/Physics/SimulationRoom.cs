using System.Reflection;
using Jitter2.Collision;

namespace Phalanx.Platform.Physics;

/// <summary>
/// Room made ahead in the simulation's own per-step lists, which otherwise grow (and allocate) in the middle of a
/// run the first time a step needs more than ever before. The lists are the simulation library's private ones, so
/// this reaches them by name; a library version without them fails here, at the first shape built, with a message
/// that says so.
/// </summary>
internal static class SimulationRoom
{
    private static readonly FieldInfo s_moved = typeof(DynamicTree).GetField("movedProxies", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("The physics library's dynamic tree has no list of moved proxies to make room in (movedProxies).");

    private static readonly FieldInfo s_bagArray = s_moved.FieldType.GetField("array", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("The physics library's moved-proxy list has no array to make room in.");

    /// <summary>The room in the tree's list of proxies that left their boxes in one step.</summary>
    public static int MovedProxyRoom(DynamicTree tree) => ((Array)s_bagArray.GetValue(s_moved.GetValue(tree))!).Length;

    /// <summary>
    /// Makes room for <paramref name="count"/> proxies in the tree's list of proxies that left their boxes in one step
    /// (never more than the tree holds), keeping what it lists now. Called while shapes are built, never in a step.
    /// </summary>
    public static void ReserveMovedProxies(DynamicTree tree, int count)
    {
        var bag = s_moved.GetValue(tree)!;
        var array = (Array)s_bagArray.GetValue(bag)!;
        if (array.Length >= count)
        {
            return;
        }
        var larger = Array.CreateInstance(array.GetType().GetElementType()!, count);
        Array.Copy(array, larger, array.Length);
        s_bagArray.SetValue(bag, larger);
    }
}
