using System.Numerics;

namespace Packages.Move.Scripts.Components;

/// <summary>A pose shared by reference between a move controller, its transformation and its move components.</summary>
public sealed class MoveInfo
{
    public Vector3 Position;
    public Quaternion Rotation;

    public MoveInfo(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }
}
