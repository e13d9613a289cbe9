using System.Numerics;
using _3_Scripts.Gameplay;
using Phalanx.Platform;
using Phalanx.Platform.Assets;

namespace Level;

/// <summary>On the root of every level template: its finish line, enemy count and enemy point.</summary>
public sealed class LevelInfo : Behaviour
{
    public FinishLine? finishLine;
    [ValueRange(0, 1000)]
    public int enemiesCount;
    public Transform? enemiesPoint;

    public FinishLine? FinishLine => finishLine;

    public int EnemiesCount => enemiesCount;

    public Vector3 EnemiesPosition => enemiesPoint?.Position ?? Transform.Position;

    public void Reset()
    {
    }
}
