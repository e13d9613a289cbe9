using System.Globalization;
using Phalanx.Platform;
using Phalanx.Platform.Storage;

namespace Phalanx.Game.Shell;

/// <summary>
/// The player's choices on the settings screen and the window's last size and place, kept in <see cref="FileName"/>
/// beside the saved progress and read before any screen shows. A value that can't be read warns, keeps the file
/// aside and starts from its default, as the saved progress does. One per world:
/// <c>PlayerSettings.Current.ReducedMotion</c> is what a camera shake or a slow motion asks before it moves.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>The settings file inside the data folder.</summary>
    public const string FileName = "settings.json";

    private readonly KeyValueStore? _store;
    private float _effectsVolume = 1f;
    private float _musicVolume = 1f;
    private bool _fullscreen;
    private bool _vsync = true;
    private bool _reducedMotion;
    private bool _colourBlind;

    private PlayerSettings(KeyValueStore? store)
    {
        _store = store;
        if (store is null)
        {
            return;
        }
        var damaged = new List<string>();
        _effectsVolume = ReadVolume(store, nameof(EffectsVolume), _effectsVolume, damaged);
        _musicVolume = ReadVolume(store, nameof(MusicVolume), _musicVolume, damaged);
        _fullscreen = ReadBool(store, nameof(Fullscreen), _fullscreen, damaged);
        _vsync = ReadBool(store, nameof(VSync), _vsync, damaged);
        _reducedMotion = ReadBool(store, nameof(ReducedMotion), _reducedMotion, damaged);
        _colourBlind = ReadBool(store, nameof(ColourBlindColours), _colourBlind, damaged);
        Window = ReadWindow(store, damaged);
        if (damaged.Count > 0)
        {
            store.KeepAside($"{string.Join(", ", damaged)} can't be read and start from the default");
            foreach (var key in damaged)
            {
                store.DeleteKey(key);
            }
        }
    }

    /// <summary>Raised after any choice changed (not for the window's place).</summary>
    public event Action? Changed;

    /// <summary>The file the choices are kept in; null for settings that are only held in memory.</summary>
    public string? FilePath => _store?.FilePath;

    /// <summary>Volume of the sound effects, 0 to 1 (the menu's sound switch mutes them on top).</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => Set(ref _effectsVolume, Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f));
    }

    /// <summary>Volume of the music, 0 to 1 (the menu's music switch mutes it on top).</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => Set(ref _musicVolume, Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f));
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set => Set(ref _fullscreen, value);
    }

    public bool VSync
    {
        get => _vsync;
        set => Set(ref _vsync, value);
    }

    /// <summary>No camera shake and no slow-motion swings: what moves the view without the player asking for it stays still.</summary>
    public bool ReducedMotion
    {
        get => _reducedMotion;
        set => Set(ref _reducedMotion, value);
    }

    /// <summary>The crowds in a blue and orange pair that stays apart for every common kind of colour blindness.</summary>
    public bool ColourBlindColours
    {
        get => _colourBlind;
        set => Set(ref _colourBlind, value);
    }

    /// <summary>The window's last place and size in screen pixels (null: none saved yet, the host picks one).</summary>
    public WindowPlace? Window { get; set; }

    /// <summary>The current world's settings (defaults held in memory where the host loaded none).</summary>
    public static PlayerSettings Current => Of(World.Current);

    /// <summary><paramref name="world"/>'s settings (defaults held in memory where the host loaded none).</summary>
    public static PlayerSettings Of(World world) => world.GetOrAddService(static _ => new PlayerSettings(null));

    /// <summary>Reads the settings file of <paramref name="dataFolder"/> (a damaged one warns and falls back) and makes them <paramref name="world"/>'s.</summary>
    /// <param name="readOnlyReason">Why nothing may be written this session (another game holds the folder), or null.</param>
    public static PlayerSettings Load(World world, string dataFolder, string? readOnlyReason = null)
    {
        var settings = new PlayerSettings(new KeyValueStore(dataFolder, FileName) { ReadOnlyReason = readOnlyReason });
        world.SetService(settings);
        return settings;
    }

    /// <summary>Writes every choice to the file (atomically; a failure is logged by the store and retried at the next save).</summary>
    public bool Save()
    {
        if (_store is null)
        {
            return true;
        }
        _store.SetString(nameof(EffectsVolume), Text(_effectsVolume));
        _store.SetString(nameof(MusicVolume), Text(_musicVolume));
        _store.SetString(nameof(Fullscreen), Text(_fullscreen));
        _store.SetString(nameof(VSync), Text(_vsync));
        _store.SetString(nameof(ReducedMotion), Text(_reducedMotion));
        _store.SetString(nameof(ColourBlindColours), Text(_colourBlind));
        if (Window is { } w)
        {
            _store.SetString(nameof(Window), string.Join(' ', Text(w.X), Text(w.Y), Text(w.Width), Text(w.Height)));
        }
        return _store.Flush();
    }

    /// <summary>Every choice back to its default (the window's place is kept).</summary>
    public void ResetToDefaults()
    {
        _effectsVolume = 1f;
        _musicVolume = 1f;
        _fullscreen = false;
        _vsync = true;
        _reducedMotion = false;
        _colourBlind = false;
        Changed?.Invoke();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        Changed?.Invoke();
    }

    private static string Text(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(bool value) => value ? "true" : "false";

    private static float ReadVolume(KeyValueStore store, string key, float fallback, List<string> damaged)
    {
        if (!store.HasKey(key))
        {
            return fallback;
        }
        if (float.TryParse(store.GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is >= 0f and <= 1f)
        {
            return value;
        }
        damaged.Add(key);
        return fallback;
    }

    private static bool ReadBool(KeyValueStore store, string key, bool fallback, List<string> damaged)
    {
        if (!store.HasKey(key))
        {
            return fallback;
        }
        switch (store.GetString(key))
        {
            case "true":
                return true;
            case "false":
                return false;
            default:
                damaged.Add(key);
                return fallback;
        }
    }

    private static WindowPlace? ReadWindow(KeyValueStore store, List<string> damaged)
    {
        if (!store.HasKey(nameof(Window)))
        {
            return null;
        }
        var parts = store.GetString(nameof(Window)).Split(' ');
        var numbers = new int[4];
        var sound = parts.Length == 4;
        for (var i = 0; sound && i < 4; i++)
        {
            sound = int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i]);
        }
        if (sound && numbers[2] > 0 && numbers[3] > 0)
        {
            return new WindowPlace(numbers[0], numbers[1], numbers[2], numbers[3]);
        }
        damaged.Add(nameof(Window));
        return null;
    }
}

/// <summary>A window's top-left corner and size in screen pixels.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height);
