using System.Globalization;
using _3_Scripts.Gameplay.Units.Controllers;
using Phalanx.Game.Autoplay;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using States;

namespace Phalanx.Bench;

/// <summary>
/// What the game did, written line by line so that two builds can be compared with a plain diff: every frame's state
/// and crowd counts, and every 30 frames each live unit's position and rotation as float bits. Performance work that
/// must not change the game is checked by recording before and after (<c>--record FILE [frames]</c>). Ragdoll bones
/// are left out: two runs of one build already differ there (by up to about 2 cm over 6,000 frames), while all that
/// is written here is the same to the bit from run to run.
/// </summary>
public static class Recording
{
    public static void Write(string path, int frames)
    {
        var assets = GameBench.FindAssets() ?? throw new DirectoryNotFoundException("no assets folder with scenes/game.scene.json above " + AppContext.BaseDirectory);
        var data = Path.Combine(Path.GetTempPath(), "phalanx-record-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(seed: 7);
            var input = new ScriptedInputSource();
            InputState.Install(host.World, input);
            GameLauncher.Load(host.World, new GameOptions { AssetsDir = assets, DataDir = data });
            PhysicsWorld.For(host.World).Threading = PhysicsThreading.SingleThreaded;
            AutoPlayer.Install(host.World, input);
            var player = host.World.FindObjectOfType<PlayerUnitsController>()!;
            var enemy = host.World.FindObjectOfType<EnemyUnitsController>()!;
            using var output = new StreamWriter(path);
            for (var frame = 0; frame < frames; frame++)
            {
                host.Step();
                var top = GameStatesManager.Instance?.TopState?.Name;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} {top} {player.Count} {enemy.Count}"));
                if (frame % 30 != 0)
                {
                    continue;
                }
                foreach (var crowd in new _3_Scripts.Gameplay.Units.UnitsController[] { player, enemy })
                {
                    foreach (var unit in crowd.Units)
                    {
                        var p = unit.Transform.Position;
                        var r = unit.Transform.Rotation;
                        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"  {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} {Bits(r.X)} {Bits(r.Y)} {Bits(r.Z)} {Bits(r.W)}"));
                    }
                }
            }
            Console.WriteLine($"record: {frames} frames written to {path}");
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);
}
