using Phalanx.Platform;

namespace Level;

/// <summary>Owns the one level instance in the scene and replaces it from a template.</summary>
public sealed class LevelCreator
{
    public LevelInfo? Level { get; private set; }

    public void Create(LevelInfo? info)
    {
        if (Level.IsAlive())
        {
            EngineObject.Destroy(Level.GameObject);
        }
        if (info is not null)
        {
            Level = EngineObject.Instantiate(info);
        }
    }
}
