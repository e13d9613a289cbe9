/*
 * Tests how DataSaver writes integers and records to the key-value store and reads them back.
 * Values go in as hexadecimal text of their UTF-8 bytes, integers under a given key and records as
 * JSON under their type's simple name. Each test gets its own temporary folder and store,
 * installed as KeyValueStore.Current, which is where DataSaver looks. Text that cannot be decoded
 * or parsed must lead back to the caller's default.
 */
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Storage;

namespace Phalanx.Game.Tests.Level;

/// <summary>A record stored under its simple name, as the audio switches are.</summary>
public static class Holder
{
    /// <summary>
    /// As a nested type its full name includes Holder, yet the key is just "Info". The order of the
    /// fields is the order of the JSON text asserted below.
    /// </summary>
    public sealed class Info
    {
        public bool SoundOn = true;
        public bool MusicOn = true;
        public bool TapticOn;
    }
}

public sealed class DataSaverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("phalanx-saver-").FullName;
    private readonly World _world = new();
    private readonly KeyValueStore _store;

    public DataSaverTests()
    {
        _store = new KeyValueStore(_folder);
        // DataSaver is static and takes no store, so this has to be set before a test calls it.
        KeyValueStore.Current = _store;
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Worked example: 12 is the text "12", whose bytes 31 and 32 give "3132". A minus sign is 2D.
    /// </summary>
    [Theory]
    [InlineData(12, "3132")]
    [InlineData(-5, "2D35")]
    [InlineData(0, "30")]
    [InlineData(int.MinValue, "2D32313437343833363438")]
    public void Integers_are_stored_as_hex_of_their_decimal_text_flushed_and_read_back(int value, string stored)
    {
        DataSaver.SaveProperty("LevelKey", value);
        Assert.Equal(stored, _store.GetString("LevelKey"));
        Assert.Equal(value, DataSaver.GetIntProperty("LevelKey", 1));
        // Flushed at once: a fresh store on the folder (the next run) reads it too.
        KeyValueStore.Current = new KeyValueStore(_folder);
        Assert.Equal(value, DataSaver.GetIntProperty("LevelKey", 1));
    }

    /// <summary>
    /// The rows fail at different stages: some are not valid hexadecimal, others decode to text
    /// that is not a whole 32-bit number. The trailing space in "12 " is refused too, so parsing is
    /// strict.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("313")] // odd length
    [InlineData("ZZ")] // not hexadecimal
    [InlineData("3G")]
    [InlineData("+1")]
    [InlineData("313220")] // "12 "
    [InlineData("312E35")] // "1.5"
    [InlineData("3939393939393939393939")] // beyond 32 bits
    [InlineData("2D")] // "-"
    public void Unreadable_integer_text_gives_the_default(string? stored)
    {
        // For null nothing is stored, which covers a key that was never written.
        if (stored is not null)
        {
            _store.SetString("LevelKey", stored);
        }
        Assert.Equal(1, DataSaver.GetIntProperty("LevelKey", 1));
    }

    [Fact]
    public void Records_round_trip_under_their_simple_type_name_and_clear_restores_the_default()
    {
        var fallback = new Holder.Info();
        DataSaver.Save(new Holder.Info { SoundOn = false, MusicOn = true, TapticOn = true });
        var text = System.Text.Encoding.UTF8.GetString(Convert.FromHexString(_store.GetString("Info")));
        Assert.Equal("{\"SoundOn\":false,\"MusicOn\":true,\"TapticOn\":true}", text);

        var read = DataSaver.Get(fallback);
        // A successful read gives a new object and leaves the fallback untouched.
        Assert.NotSame(fallback, read);
        Assert.Equal((false, true, true), (read.SoundOn, read.MusicOn, read.TapticOn));

        DataSaver.Clear(typeof(Holder.Info));
        // Reading through a fresh store shows that the clearing reached the disk.
        Assert.Equal("", new KeyValueStore(_folder).GetString("Info", "missing"));
        Assert.Same(fallback, DataSaver.Get(fallback));
    }

    /// <summary>
    /// The last two rows are valid hexadecimal, so they get as far as the JSON step before failing.
    /// The caller gets its own fallback instance, not null.
    /// </summary>
    [Theory]
    [InlineData("ZZ")] // not hexadecimal
    [InlineData("7B")] // "{": not JSON of the record
    [InlineData("5B315D")] // "[1]"
    public void Damaged_record_text_gives_the_default_rather_than_nothing(string stored)
    {
        var fallback = new Holder.Info();
        _store.SetString("Info", stored);
        Assert.Same(fallback, DataSaver.Get(fallback));
    }
}
