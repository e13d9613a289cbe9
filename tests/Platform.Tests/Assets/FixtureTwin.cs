/*
 * Gives type-name lookup a second FxTwin in a different namespace.
 */
namespace Phalanx.Platform.Tests.Assets.Other;

public sealed class FxTwin : Component
{
    public string text = "";
}
