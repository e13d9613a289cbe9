using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Phalanx.Platform.Assets;

/// <summary>
/// One pass over an asset file's JSON before it is read, for what the JSON reader accepts and the game must not: a
/// key given twice in one object (the second would silently win), and text that is not valid (a lone surrogate
/// escape such as <c>"\ud800"</c>) or holds a NUL character (which would cut a path short).
/// </summary>
internal static class JsonScan
{
    /// <summary>The first problem as a place (a key path, or a line) and a message, or null when the file is sound.</summary>
    public static (string Place, string Problem)? Check(ReadOnlySpan<byte> json, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(json, options);
        var frames = new List<Frame>();
        var lines = new LineCounter();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    Count(frames);
                    frames.Add(new Frame(reader.TokenType == JsonTokenType.StartArray));
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    frames.RemoveAt(frames.Count - 1);
                    break;
                case JsonTokenType.PropertyName:
                    {
                        var line = lines.At(json, reader.TokenStartIndex);
                        if (Text(ref reader) is not { } name)
                        {
                            return (PlaceOf(frames, line), "a key is not valid text (a lone surrogate escape)");
                        }
                        var frame = frames[^1];
                        frame.Name = name;
                        if (name.Contains('\0', StringComparison.Ordinal))
                        {
                            return (PlaceOf(frames, line), "a key holds a NUL character");
                        }
                        frame.Seen ??= new Dictionary<string, int>(StringComparer.Ordinal);
                        if (frame.Seen.TryGetValue(name, out var first))
                        {
                            return (PlaceOf(frames, line), $"the key '{name}' is given twice in one object (line {first} and line {line}); each key is given once");
                        }
                        frame.Seen[name] = line;
                        break;
                    }
                case JsonTokenType.String:
                    {
                        Count(frames);
                        var line = lines.At(json, reader.TokenStartIndex);
                        if (Text(ref reader) is not { } text)
                        {
                            return (PlaceOf(frames, line), "the string is not valid text (a lone surrogate escape)");
                        }
                        if (text.Contains('\0', StringComparison.Ordinal))
                        {
                            return (PlaceOf(frames, line), "the string holds a NUL character");
                        }
                        break;
                    }
                default:
                    Count(frames);
                    break;
            }
        }
        return null;
    }

    private static string? Text(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A value in an array takes the next index.</summary>
    private static void Count(List<Frame> frames)
    {
        if (frames.Count > 0 && frames[^1].IsArray)
        {
            frames[^1].Index++;
        }
    }

    private static string PlaceOf(List<Frame> frames, int line)
    {
        var path = new StringBuilder();
        foreach (var frame in frames)
        {
            if (frame.IsArray)
            {
                path.Append(CultureInfo.InvariantCulture, $"[{frame.Index}]");
            }
            else if (frame.Name is { } name)
            {
                path.Append(path.Length > 0 ? "." : string.Empty).Append(Printable(name));
            }
        }
        return path.Length > 0 ? $"{path} (line {line})" : $"line {line}";
    }

    /// <summary>A key as the message shows it: a NUL as its escape, so the line stays one line of text.</summary>
    private static string Printable(string name) => name.Replace("\0", "\\u0000", StringComparison.Ordinal);

    private sealed class Frame(bool isArray)
    {
        public bool IsArray { get; } = isArray;

        public int Index { get; set; } = -1;

        public string? Name { get; set; }

        public Dictionary<string, int>? Seen { get; set; }
    }

    /// <summary>Line numbers of increasing offsets, counted once through the text.</summary>
    private struct LineCounter
    {
        private long _offset;
        private int _line;

        public int At(ReadOnlySpan<byte> json, long offset)
        {
            if (_line == 0)
            {
                _line = 1;
            }
            if (offset > _offset)
            {
                _line += json[(int)_offset..(int)offset].Count((byte)'\n');
                _offset = offset;
            }
            return _line;
        }
    }
}
