using System.Text;
using Level;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Storage;
using Phalanx.Testing;
using Ui.Panels;

namespace Phalanx.EndToEnd.Tests.Robustness;

/// <summary>
/// Damaged and unwritable saved data never stop the game or lose progress: a damaged level number warns, keeps the
/// file aside and plays from the nearest sound level; a failed write is logged once, shown on the complete panel,
/// retried at the next save.
/// </summary>
public sealed class SavedDataTests
{
    private const string GameScene = "scenes/game.scene.json";

    private const string SoundLevel = "31"; // "1"
    private const string SoundBest = "3430"; // "40", at least what the first level scores, so a win keeps it
    private const string LevelKey = LevelsManager.LevelKey;
    private const string BestKey = "BestScoreKey";
    private const string InfoKey = nameof(AudioController.Info);
    private const string WholeFile = KeyValueStore.FileName;

    /// <summary>Sound, music and vibration all off: a state no default gives.</summary>
    private static readonly string s_soundInfo = Hex("{\"SoundOn\":false,\"MusicOn\":false,\"TapticOn\":false}");
    private static readonly string s_defaultInfo = Hex("{\"SoundOn\":true,\"MusicOn\":true,\"TapticOn\":true}");

    /// <summary>The store file's bytes: sound values under every key but <paramref name="key"/>, which holds <paramref name="raw"/> as it is.</summary>
    private static byte[] StoreWith(string key, string raw)
    {
        var values = new Dictionary<string, string> { [LevelKey] = SoundLevel, [BestKey] = SoundBest, [InfoKey] = s_soundInfo };
        values[key == WholeFile ? LevelKey : key] = raw;
        return Encoding.Latin1.GetBytes("{" + string.Join(", ", values.Select(v => $"\"{v.Key}\": \"{v.Value}\"")) + "}");
    }

    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    /// <summary>Each row: the damaged key (or the whole file) and its stored text; the other keys hold sound values.</summary>
    public static TheoryData<string, string, string> DamagedSaves => new()
    {
        { "level not hexadecimal", LevelKey, "ZZ" },
        { "level of odd length", LevelKey, "313" },
        { "level beyond 32 bits", LevelKey, Hex("99999999999") },
        { "level with invalid UTF-8 inside the value", LevelKey, "FF31" },
        { "level 0", LevelKey, Hex("0") },
        { "level -1", LevelKey, Hex("-1") },
        { "sound switches not hexadecimal", InfoKey, "ZZ" },
        { "sound switches not JSON", InfoKey, Hex("{") },
        { "sound switches of the wrong shape", InfoKey, Hex("[1]") },
        { "sound switches null", InfoKey, Hex("null") },
        { "sound switch of the wrong kind", InfoKey, Hex("{\"SoundOn\":\"yes\"}") },
        { "invalid UTF-8 in the file itself", WholeFile, "31\xFF" },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void A_damaged_saved_value_warns_keeps_the_file_aside_and_plays_from_the_last_sound_state(string what, string key, string raw)
    {
        using var data = new TempFolder("saves");
        var content = StoreWith(key, raw);
        File.WriteAllBytes(Path.Combine(data.Path, KeyValueStore.FileName), content);
        using var log = Log.Capture();

        using var session = new PlaySession(scene: GameScene, dataFolder: data.Path);
        var levels = Levels(session);
        var audio = session.Host.World.FindObjectOfType<AudioController>()!;

        // The damaged value starts from its default; every sound value is kept (unless the whole file is lost).
        Assert.Equal((1, key is InfoKey or WholeFile), (levels.Level, audio.info.SoundOn));
        var warnings = log.Messages(LogLevel.Warning).Where(m => m.Contains("unreadable-", StringComparison.Ordinal)).ToArray();
        var warning = Assert.Single(warnings);
        Assert.True(warning.Contains("unreadable-1", StringComparison.Ordinal) && warning.Contains(key, StringComparison.Ordinal), $"{what}: {warning}");
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(data.Path, KeyValueStore.FileName + ".unreadable-1")));

        session.RunUntil(() => levels.Level == 2, 240f, "the first level is won");
        var saved = new KeyValueStore(data.Path);
        // With the whole file lost the best score starts at 0, and the won level's score is the new best.
        var bestAfterWin = Hex(session.Host.World.FindObjectsOfType<SceneContext>()[0].Container.Resolve<Services.ScoreManager>().BestScore
            .ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(
            (Hex("2"), key is WholeFile ? bestAfterWin : SoundBest, key is InfoKey or WholeFile ? s_defaultInfo : s_soundInfo),
            (saved.GetString(LevelKey), saved.GetString(BestKey), saved.GetString(InfoKey)));
    }

    [Fact]
    public void The_level_number_stops_at_the_largest_int_instead_of_overflowing()
    {
        using var data = new TempFolder("saves");
        File.WriteAllBytes(Path.Combine(data.Path, KeyValueStore.FileName), StoreWith(LevelKey, Hex(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        using var session = new PlaySession(scene: GameScene, dataFolder: data.Path);
        var levels = Levels(session);
        Assert.Equal(int.MaxValue, levels.Level);
        Assert.NotNull(levels.Info);

        levels.NextLevel();

        Assert.Equal(int.MaxValue, levels.Level);
        Assert.Equal(int.MaxValue, DataSaver.GetIntProperty(LevelsManager.LevelKey, 0));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_unwritable_data_folder_shows_the_complete_panel_with_a_notice_and_the_next_save_succeeds()
    {
        using var data = new TempFolder("saves");
        using var blocked = Unwritable.Make(data.Path);
        using var log = Log.Capture();
        using var session = new PlaySession(scene: GameScene, dataFolder: data.Path);
        var levels = Levels(session);
        var panel = session.Host.World.FindObjectOfType<CompletePanel>(includeInactive: true)!;
        var notice = session.Host.World.FindObjectOfType<SaveNotice>(includeInactive: true)!;

        session.RunUntil(() => panel.GameObject.ActiveInHierarchy && notice.Showing, 240f, "the complete panel shows with the save notice");
        Assert.Equal(2, levels.Level);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("can't be written", StringComparison.Ordinal));

        blocked.Dispose();
        session.RunUntil(() => levels.Level == 3, 240f, "the second level is won");

        Assert.Equal(Hex("3"), new KeyValueStore(data.Path).GetString(LevelsManager.LevelKey));
        session.RunUntil(() => panel.GameObject.ActiveInHierarchy, 10f, "the complete panel shows again");
        Assert.False(notice.Showing);
    }

    private static LevelsManager Levels(PlaySession session) =>
        session.Host.World.FindObjectsOfType<SceneContext>()[0].Container.Resolve<LevelsManager>();

    /// <summary>
    /// Makes a data folder refuse the store's writes until disposed: read-only permissions where they bind, and
    /// otherwise (running as the superuser) a folder in the store file's place, which no rename can replace.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private sealed class Unwritable : IDisposable
    {
        private readonly string _folder;
        private readonly bool _byMode;
        private bool _done;

        private Unwritable(string folder, bool byMode)
        {
            _folder = folder;
            _byMode = byMode;
        }

        public static Unwritable Make(string folder)
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            var probe = Path.Combine(folder, "probe");
            try
            {
                File.WriteAllText(probe, "x");
                File.Delete(probe);
            }
            catch (UnauthorizedAccessException)
            {
                return new Unwritable(folder, byMode: true);
            }
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.CreateDirectory(Path.Combine(folder, KeyValueStore.FileName));
            return new Unwritable(folder, byMode: false);
        }

        public void Dispose()
        {
            if (_done)
            {
                return;
            }
            _done = true;
            if (_byMode)
            {
                File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            else
            {
                Directory.Delete(Path.Combine(_folder, KeyValueStore.FileName));
            }
        }
    }
}
