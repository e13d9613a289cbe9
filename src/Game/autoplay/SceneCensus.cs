using Phalanx.Platform;

namespace Phalanx.Game.Autoplay;

/// <summary>Counts what a world holds, for soak runs: every scene object under its roots, active or not.</summary>
public static class SceneCensus
{
    public static int CountObjects(World world)
    {
        var count = 0;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            count += CountTree(roots[i].Transform);
        }
        return count;
    }

    private static int CountTree(Transform t)
    {
        var n = 1;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            n += CountTree(children[i]);
        }
        return n;
    }
}
