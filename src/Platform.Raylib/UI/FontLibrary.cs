using Phalanx.Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Phalanx.Platform.Raylib.UI;

/// <summary>
/// Loads the fonts texts use: a font asset's own file, else the configured default file, else a common sans font
/// found in the system's font folders, else raylib's built-in font (with one warning). Glyphs are rasterised at a
/// size that is crisp on a 1080 x 1920 screen and mip-mapped with trilinear filtering for smaller windows.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Glyph size the atlas is rendered at (pixels).</summary>
    public const int AtlasSize = 128;

    private static readonly string[] s_candidateNames =
    {
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf",
        "Arial.ttf", "arial.ttf", "segoeui.ttf", "Helvetica.ttc",
    };

    private readonly Dictionary<string, Raylib_cs.Font> _loaded = new(StringComparer.Ordinal);
    private Raylib_cs.Font? _default;
    private bool _warned;

    /// <summary>A font file used instead of the system search (settings set it); null to search.</summary>
    public string? DefaultFontFile { get; set; }

    /// <summary>The asset folder font files resolve in (inside it only); set by the canvas renderer from the drawn world.</summary>
    public Assets.AssetDatabase? Database { get; set; }

    /// <summary>The file the default font came from (null: raylib's built-in font).</summary>
    public string? DefaultFontPath { get; private set; }

    public Raylib_cs.Font Get(Phalanx.Platform.UI.Font? font)
    {
        if (font is not null && !string.IsNullOrEmpty(font.file))
        {
            if (_loaded.TryGetValue(font.file, out var f))
            {
                return f;
            }
            var bytes = CanvasRenderer.ReadFile(Database, font.file);
            var loaded = bytes is not null ? Load(font.file, bytes) : (Raylib_cs.Font?)null;
            if (loaded is null)
            {
                Log.Warning($"Font '{font.file}' could not be loaded; the default font is used.");
            }
            f = loaded ?? Default;
            _loaded[font.file] = f;
            return f;
        }
        return Default;
    }

    public Raylib_cs.Font Default => _default ??= LoadDefault();

    private Raylib_cs.Font LoadDefault()
    {
        var path = DefaultFontFile ?? FindSystemFont();
        if (path is not null && Load(path, ReadSystemFile(path)) is { } f)
        {
            DefaultFontPath = path;
            return f;
        }
        if (!_warned)
        {
            _warned = true;
            Log.Warning(path is null
                ? "No sans font (DejaVu Sans, Liberation Sans, Noto Sans, ...) found in the system's font folders; texts use the built-in font."
                : $"Font '{path}' could not be loaded; texts use the built-in font.");
        }
        return RL.GetFontDefault();
    }

    /// <summary>The first common sans font found in the usual font folders, or null.</summary>
    public static string? FindSystemFont()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dirs = new List<string>
        {
            "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF",
            "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            "/Library/Fonts", "/System/Library/Fonts", Path.Combine(home, "Library/Fonts"),
        };
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
        {
            dirs.Add(windows);
        }
        foreach (var name in s_candidateNames)
        {
            foreach (var dir in dirs)
            {
                if (!Directory.Exists(dir))
                {
                    continue;
                }
                var direct = Path.Combine(dir, name);
                if (File.Exists(direct))
                {
                    return direct;
                }
                try
                {
                    var found = Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (found is not null)
                    {
                        return found;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // An unreadable folder is skipped.
                }
            }
        }
        return null;
    }

    /// <summary>
    /// A font file outside the asset folder (the system's, or one settings name): read as a regular file only, so a
    /// FIFO or device in its place is passed over instead of stalling the first drawn frame. Null when refused.
    /// </summary>
    private static byte[]? ReadSystemFile(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            return Storage.SafeFile.ReadAll(Path.GetPathRoot(full)!, full, Storage.SafeFile.DefaultMaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font '{path}' can't be read: {e.Message}");
            return null;
        }
    }

    /// <summary>s_symbols beyond Latin-1 the texts use: a filled and an empty star, arrows up and down, a pointing hand.</summary>
    private static readonly int[] s_symbols = [0x2605, 0x2606, 0x2191, 0x2193, 0x261D];

    private static Raylib_cs.Font? Load(string path, byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return null;
        }
        // Latin-1 covers the game's words; the few symbols after it are its stars and arrows. More glyphs would
        // only grow the atlas.
        var codepoints = new int[255 - 32 + 1 + s_symbols.Length];
        for (var i = 0; i < 255 - 32 + 1; i++)
        {
            codepoints[i] = 32 + i;
        }
        s_symbols.CopyTo(codepoints, 255 - 32 + 1);
        // Handed over in memory: the window library opens no file by name.
        var font = RL.LoadFontFromMemory(Path.GetExtension(path).ToLowerInvariant(), bytes, AtlasSize, codepoints, codepoints.Length);
        if (!RL.IsFontValid(font) || font.Texture.Id == RL.GetFontDefault().Texture.Id)
        {
            return null;
        }
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Dispose()
    {
        var defaultId = RL.GetFontDefault().Texture.Id;
        var done = new HashSet<uint>();
        foreach (var f in _loaded.Values)
        {
            if (f.Texture.Id != defaultId && done.Add(f.Texture.Id))
            {
                RL.UnloadFont(f);
            }
        }
        if (_default is { } d && d.Texture.Id != defaultId && done.Add(d.Texture.Id))
        {
            RL.UnloadFont(d);
        }
        _loaded.Clear();
        _default = null;
    }
}
