namespace Phalanx.Platform;

/// <summary>Which frame an offset or rotation is expressed in.</summary>
public enum Space
{
    World,
    Self,
}
