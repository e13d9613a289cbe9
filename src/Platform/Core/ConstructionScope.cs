/*
 * Ends a world's bulk construction when disposed. The flag is set before the call, so disposing
 * again does not reach EndConstruction twice.
 */
namespace Phalanx.Platform;

/// <summary>A bulk-construction scope; see <see cref="World.BeginConstruction"/>.</summary>
public sealed class ConstructionScope : IDisposable
{
    private readonly World _world;
    private bool _ended;

    internal ConstructionScope(World world) => _world = world;

    public void Dispose()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        _world.EndConstruction();
    }
}
