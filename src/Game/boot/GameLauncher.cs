using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Audio;
using Phalanx.Platform.Navigation;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Storage;

namespace Phalanx.Game.Boot;

/// <summary>Where the game finds its assets and keeps its saved data.</summary>
public sealed record GameOptions
{
    /// <summary>The asset folder; null for the one next to the executable.</summary>
    public string? AssetsDir { get; init; }

    /// <summary>The saved-data folder (the host names it: the game knows no folder of its own).</summary>
    public required string DataDir { get; init; }

    public string ScenePath { get; init; } = "scenes/game.scene.json";

    /// <summary>
    /// Why nothing can be saved this session (the host found the data folder read-only and has said so), or null:
    /// the game then plays, keeps progress in memory and shows that it can't be saved.
    /// </summary>
    public string? SavingDisabled { get; init; }

    public string PhysicsSettingsPath { get; init; } = "settings/physics.asset.json";

    /// <summary>How the navigation mesh of a scene with agents is baked (a world without it bakes with the engine's defaults).</summary>
    public string NavMeshSettingsPath { get; init; } = "settings/navmesh.asset.json";
}

/// <summary>
/// Builds the game into a world: the saved-data store, the asset database with every asset kind registered, the
/// physics and navigation settings, then the scene (the game's unless the options name another; it runs its
/// installers and injection). Hosts add input, audio and drawing before calling this; headless runs get the
/// engine's headless defaults.
/// </summary>
public static class GameLauncher
{
    /// <summary>Registers the asset kinds that are not JSON.</summary>
    public static void RegisterAssetKinds(AssetDatabase database) =>
        database.RegisterLoader(".wav", static file => AudioClip.FromWav(file.Bytes, System.IO.Path.GetFileNameWithoutExtension(file.Path)));

    /// <summary>Loads the game scene into <paramref name="world"/>; an <see cref="AssetLoadException"/> names what is wrong.</summary>
    public static IReadOnlyList<GameObject> Load(World world, GameOptions options)
    {
        world.MakeCurrent();
        KeyValueStore.Current = new KeyValueStore(options.DataDir) { ReadOnlyReason = options.SavingDisabled };
        // Read before any screen shows; a host that opened a window has read them already to place it.
        if (world.GetService<Shell.PlayerSettings>() is null)
        {
            Shell.PlayerSettings.Load(world, options.DataDir, options.SavingDisabled);
        }
        // Keys and a gamepad stand in for the pointer in every scene of the game.
        Shell.DeviceRules.Install(world);
        var database = new AssetDatabase(options.AssetsDir);
        RegisterAssetKinds(database);
        AssetDatabase.Default = database;
        if (File.Exists(System.IO.Path.Combine(database.Root, options.PhysicsSettingsPath)))
        {
            PhysicsWorld.For(world).Settings = database.Load<PhysicsSettings>(options.PhysicsSettingsPath);
        }
        if (File.Exists(System.IO.Path.Combine(database.Root, options.NavMeshSettingsPath)))
        {
            // A world service: the navigation takes it when a scene first bakes, and a scene without agents never does.
            world.SetService(database.Load<NavMeshSettings>(options.NavMeshSettingsPath));
        }
        return database.LoadScene(options.ScenePath);
    }
}
