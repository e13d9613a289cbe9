using _3_Scripts.Gameplay.Units.Controllers;
using Gameplay;
using Level;
using Packages.UI.DeveloperPanel.Scripts;
using Phalanx.Game.Autoplay;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Audio;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;
using Phalanx.Testing;
using States;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The real game scene and level catalogue, headless.</summary>
public sealed class GameSceneTests : IDisposable
{
    private readonly TempFolder _data = new("e2e");

    public void Dispose() => _data.Dispose();

    internal static string AssetsDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "scenes", "game.scene.json");
            if (File.Exists(candidate))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new DirectoryNotFoundException("No assets folder with the game scene above " + AppContext.BaseDirectory);
    }

    private (HeadlessHost host, DiContainer container) Launch(IAudioBackend? audio = null)
    {
        var host = new HeadlessHost(seed: 1, throwOnCallbackException: true);
        if (audio is not null)
        {
            AudioSystem.Install(host.World, audio);
        }
        GameLauncher.Load(host.World, new GameOptions { AssetsDir = AssetsDir(), DataDir = _data.Path });
        var context = host.World.FindObjectsOfType<SceneContext>()[0];
        return (host, context.Container);
    }

    [Fact]
    public void Every_level_of_the_catalogue_loads_and_runs_without_an_error()
    {
        using var log = Log.Capture();
        var (host, container) = Launch();
        using (host)
        {
            var levels = container.Resolve<LevelsManager>();
            var loader = container.Resolve<LevelsLoader>();
            Assert.Equal(30, levels.TotalLevels);
            var player = container.Resolve<PlayerUnitsController>();
            var fight = container.Resolve<FightController>();
            // Both crowds close in at twice the run speed; the front pair needs its battle cry and kick before it
            // meets, or the fight is decided before anyone has been thrown.
            var closingSpeed = 2f * player.MoveSpeed;
            var toKick = player.BattleCryClipLength + player.KickClipLength + fight.hitAnimationOffset;
            var frontGap = closingSpeed * toKick + fight.hitDistance;
            Assert.True(frontGap > 10f, $"front gap {frontGap}");
            var names = new HashSet<string>();
            for (var n = 1; n <= levels.TotalLevels; n++)
            {
                levels.SetLevel(n);
                loader.LoadLevel();
                host.Step(3);
                var level = loader.CurrentLevel!;
                Assert.True(names.Add(level.Name), $"level {n} repeats '{level.Name}'");
                Assert.NotNull(level.FinishLine);
                Assert.True(level.EnemiesCount > 0);
                // The enemy crowd waits beyond the finish line, far enough for the front pair's kick.
                Assert.True(level.EnemiesPosition.Z >= level.FinishLine!.Transform.Position.Z + frontGap, level.Name);
                var run = level.FinishLine.Transform.Position.Z / player.MoveSpeed;
                Assert.InRange(run, 30f, 50f);
            }
        }
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_first_level_is_won_by_a_careful_player_and_by_one_who_never_drags()
    {
        var careful = new RecordingAudio();
        Assert.Equal(State.Complete, PlayFirstLevel(careless: false, careful));
        // The run's pick-ups, the fight's kicks and the win sting, over the looping music.
        Assert.Contains("pickup", careful.Sounds);
        Assert.Contains("kick", careful.Sounds);
        Assert.Contains("win", careful.Sounds);
        Assert.DoesNotContain("lose", careful.Sounds);
        Assert.Equal("music", careful.Music);

        // The first level teaches the drag without punishing a player who has not found it yet.
        var careless = new RecordingAudio();
        Assert.Equal(State.Complete, PlayFirstLevel(careless: true, careless));
        Assert.Contains("win", careless.Sounds);
    }

    private sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<string> Sounds = new();
        public string? Music;
        public bool IsMusicPlaying => Music is not null;
        public void PlayOneShot(AudioClip clip, float volume, AudioChannel channel) => Sounds.Add(clip.Name);
        public void PlayMusic(AudioClip clip, float volume, bool loop) => Music = clip.Name;
        public void StopMusic() => Music = null;
        public void Update(float deltaTime, float soundGain, float musicGain) { }
        public void Dispose() { }
    }

    [Fact]
    public void The_screen_controls_start_the_run_and_the_developer_panel_jumps_to_a_level()
    {
        using var log = Log.Capture();
        var (host, container) = Launch();
        using (host)
        {
            var pointer = new ScriptedInputSource();
            InputState.Install(host.World, pointer);
            var states = container.Resolve<GameStatesManager>();
            host.Step(2);
            Assert.Equal(State.Menu, states.TopState!.Name);

            void Click(string control)
            {
                var button = host.World.FindObjectsOfType<Packages.UI.Button.Scripts.Button>().Single(b => b.GameObject.Name == control);
                var centre = button.GetComponent<RectTransform>()!.GetScreenRect().Center;
                pointer.Press(centre.X, centre.Y);
                host.Step(2);
                pointer.Release();
                host.Step(2);
                // Screens change under the fade; wait until it has gone.
                host.StepSeconds(0.8f);
            }

            // The music switch on the menu turns the music off, says so, and the choice is stored.
            Click("Music");
            var audio = container.Resolve<AudioController>();
            Assert.False(audio.info.MusicOn);
            Assert.True(audio.info.SoundOn);
            var music = host.World.FindObjectsOfType<AudioToggle>().Single(t => t.kind == AudioToggle.Kind.Music);
            Assert.Equal("MUSIC: OFF", music.label!.text);
            Assert.Equal(State.Menu, states.TopState!.Name);

            // A click on the play control, where the canvas puts it on the screen.
            Click("Play");
            Assert.Equal(State.Game, states.TopState!.Name);

            // F1 opens the level select; two steps forward and a load build level 3 and return to the menu.
            var select = host.World.FindObjectsOfType<LevelSelect>(includeInactive: true).Single();
            Assert.False(select.GameObject.ActiveSelf);
            pointer.KeyDown(Key.F1);
            host.Step(1);
            pointer.KeyUp(Key.F1);
            host.Step(1);
            Assert.True(select.GameObject.ActiveInHierarchy);
            select.Next();
            select.Next();
            Assert.Equal("3 / 30", select.levelNumber!.text);
            select.Load();
            host.Step(2);
            Assert.Equal(State.Menu, states.TopState!.Name);
            Assert.Equal(3, container.Resolve<LevelsManager>().Level);
            Assert.Equal("Split Up", container.Resolve<LevelsLoader>().CurrentLevel!.Name);
        }
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    private State PlayFirstLevel(bool careless, IAudioBackend audio)
    {
        // Each play starts from no saved data.
        foreach (var entry in Directory.EnumerateFileSystemEntries(_data.Path))
        {
            if (Directory.Exists(entry))
            {
                Directory.Delete(entry, recursive: true);
            }
            else
            {
                File.Delete(entry);
            }
        }
        var (host, _) = Launch(audio: audio);
        using (host)
        {
            var input = new ScriptedInputSource();
            InputState.Install(host.World, input);
            var player = AutoPlayer.Install(host.World, input);
            player.Reshapes = !careless;
            host.StepUntil(() => player.Wins + player.Losses > 0, 60 * 120, "the first level ends");
            var result = player.Wins > 0 ? State.Complete : State.GameOver;
            // The result screen and its sting follow the state change.
            host.StepSeconds(1.5f);
            return result;
        }
    }
}
