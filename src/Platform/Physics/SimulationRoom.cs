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

    private static readonly FieldInfo s_nodes = typeof(DynamicTree).GetField("nodes", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("The physics library's dynamic tree has no node array to make room in (nodes).");

    private static readonly FieldInfo s_freeNodes = typeof(DynamicTree).GetField("freeNodes", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("The physics library's dynamic tree has no free-node stack to make room in (freeNodes).");

    /// <summary>The room in the tree's node array.</summary>
    public static int NodeRoom(DynamicTree tree) => ((Array)s_nodes.GetValue(tree)!).Length;

    /// <summary>The room in the tree's list of proxies that left their boxes in one step.</summary>
    public static int MovedProxyRoom(DynamicTree tree) => ((Array)s_bagArray.GetValue(s_moved.GetValue(tree))!).Length;

    /// <summary>
    /// Makes room for <paramref name="proxies"/> proxies in the tree: in its list of proxies that left their boxes in
    /// one step, in its nodes (a leaf and an inner node each) and in its stack of freed nodes, keeping what they hold.
    /// Called while shapes are built, never in a step.
    /// </summary>
    public static void Reserve(DynamicTree tree, int proxies)
    {
        var bag = s_moved.GetValue(tree)!;
        var moved = (Array)s_bagArray.GetValue(bag)!;
        if (moved.Length < proxies)
        {
            var larger = Array.CreateInstance(moved.GetType().GetElementType()!, proxies);
            Array.Copy(moved, larger, moved.Length);
            s_bagArray.SetValue(bag, larger);
        }
        var nodes = (DynamicTree.Node[])s_nodes.GetValue(tree)!;
        if (nodes.Length < 2 * proxies)
        {
            Array.Resize(ref nodes, 2 * proxies);
            s_nodes.SetValue(tree, nodes);
        }
        ((Stack<int>)s_freeNodes.GetValue(tree)!).EnsureCapacity(2 * proxies);
    }
}
