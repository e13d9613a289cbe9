namespace Phalanx.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Per layer, how many times a static collider was added, removed or moved there.
    private readonly int[] _staticChanges = new int[32];

    /// <summary>
    /// A count that grows each time a static collider (one without a rigidbody) on a layer of
    /// <paramref name="layerMask"/> is added, removed, or found moved by a physics step. Whoever derives data from the
    /// static geometry (the navigation mesh) keeps the count it last saw and rebuilds when it differs.
    /// </summary>
    public int StaticChangeCount(int layerMask)
    {
        var sum = 0;
        for (var layer = 0; layer < _staticChanges.Length; layer++)
        {
            if ((layerMask & (1 << layer)) != 0)
            {
                sum += _staticChanges[layer];
            }
        }
        return sum;
    }

    private void NoteStaticChange(Transform owner) => _staticChanges[owner.GameObject.Layer & 31]++;
}
