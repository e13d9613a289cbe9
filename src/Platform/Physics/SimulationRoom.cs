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

    /// <summary>
    /// Makes room for <paramref name="count"/> nodes in the tree (a leaf and an inner node per proxy) and in its stack
    /// of freed ones, keeping the nodes it holds. Called while shapes are built, never in a step.
    /// </summary>
    public static void ReserveNodes(DynamicTree tree, int count)
    {
        var nodes = (DynamicTree.Node[])s_nodes.GetValue(tree)!;
        if (nodes.Length < count)
        {
            Array.Resize(ref nodes, count);
            s_nodes.SetValue(tree, nodes);
        }
        ((Stack<int>)s_freeNodes.GetValue(tree)!).EnsureCapacity(count);
    }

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
