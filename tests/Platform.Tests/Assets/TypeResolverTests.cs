using Phalanx.Platform.Assets;

namespace Phalanx.Platform.Tests.Assets;

public sealed class TypeResolverTests
{
    [Fact]
    public void Third_party_types_do_not_clash_with_ours()
    {
        // The window backend's library has a Material struct of its own; make sure it is loaded.
        Assert.NotNull(typeof(Raylib_cs.Material).Assembly);
        var type = TypeResolver.Resolve("Material", out var problem);
        Assert.Null(problem);
        Assert.Equal(typeof(Phalanx.Platform.Rendering.Material), type);
    }
}
