using System.Numerics;

namespace Phalanx.Platform.Physics;

/// <summary>
/// Layer names, which layer pairs collide, gravity and the query defaults. One instance is shared by a world's physics;
/// the defaults in code name only the engine's own layers (0 to 5); an application names its layers in a settings asset.
/// </summary>
public sealed class PhysicsSettings : Asset
{
    public const int LayerCount = 32;

    /// <summary>Layer names by index; empty entries are unused layers.</summary>
    public string[] layers = DefaultLayers();

    /// <summary>For each layer, the mask of layers it collides with (bit i = layer i). Kept symmetric by <see cref="SetCollision"/>.</summary>
    public int[] collisionMatrix = DefaultMatrix();

    [Assets.ValueRange(-1000, 1000)]
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Velocity iterations of the contact and joint solver; joint chains (ragdolls) settle with about 12.</summary>
    [Assets.ValueRange(1, 100)]
    public int solverIterations = 12;

    /// <summary>Relaxation iterations after the position update.</summary>
    [Assets.ValueRange(0, 100)]
    public int relaxationIterations = 4;

    /// <summary>Sub-steps per physics step.</summary>
    [Assets.ValueRange(1, 16)]
    public int substeps = 1;

    /// <summary>
    /// Awake bodies from which a step is solved on several threads. Measured on the game's crowds (15 cores): the
    /// simulation's own step gains from threads only past about 5,000 awake bodies, and by less than waking the
    /// workers costs the rest of the step, so the automatic mode stays on one thread below this.
    /// </summary>
    [Assets.ValueRange(0, 1_000_000_000)]
    public int multithreadBodyThreshold = 10_000;

    /// <summary>The settings registered on <paramref name="world"/>; a copy of the defaults of its own when it was given none.</summary>
    public static PhysicsSettings Of(World world) => world.GetOrAddService(static _ => new PhysicsSettings { Name = "PhysicsSettings" });

    /// <summary>Counts changes made through <see cref="SetCollision"/>; the physics re-filters its pairs when it moves.</summary>
    public int Version { get; private set; }

    public int NameToLayer(string name)
    {
        for (var i = 0; i < layers.Length && i < LayerCount; i++)
        {
            if (layers[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public string LayerToName(int layer) => layer >= 0 && layer < layers.Length ? layers[layer] ?? "" : "";

    public bool GetCollision(int layerA, int layerB) =>
        (uint)layerA < LayerCount && (uint)layerB < LayerCount && (collisionMatrix[layerA] & (1 << layerB)) != 0;

    /// <summary>Switches collisions between two layers on or off (both directions).</summary>
    public void SetCollision(int layerA, int layerB, bool collide)
    {
        Version++;
        if (collide)
        {
            collisionMatrix[layerA] |= 1 << layerB;
            collisionMatrix[layerB] |= 1 << layerA;
        }
        else
        {
            collisionMatrix[layerA] &= ~(1 << layerB);
            collisionMatrix[layerB] &= ~(1 << layerA);
        }
    }

    public override void OnLoaded()
    {
        // Files may list fewer layers or rows than the engine keeps.
        if (layers.Length < LayerCount)
        {
            Array.Resize(ref layers, LayerCount);
        }
        if (collisionMatrix.Length < LayerCount)
        {
            var old = collisionMatrix.Length;
            Array.Resize(ref collisionMatrix, LayerCount);
            for (var i = old; i < LayerCount; i++)
            {
                collisionMatrix[i] = -1;
            }
        }
    }

    private static string[] DefaultLayers()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    private static int[] DefaultMatrix()
    {
        var m = new int[LayerCount];
        Array.Fill(m, -1);
        return m;
    }
}
