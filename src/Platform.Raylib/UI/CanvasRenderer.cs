using System.Numerics;
using System.Text;
using Phalanx.Platform.Raylib.Hosting;
using Phalanx.Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using UiImage = Phalanx.Platform.UI.Image;
using UiText = Phalanx.Platform.UI.Text;

namespace Phalanx.Platform.Raylib.UI;

// Inside the namespace, so raylib's colour wins over the engine's own Color here.
using Color = Raylib_cs.Color;

/// <summary>
/// Draws every active canvas of the world over the frame, in hierarchy order, from the host's Draw event
/// (subscribe it after the 3D renderer so the canvas lies on top).
/// </summary>
public sealed class CanvasRenderer : IDisposable
{
    /// <summary>
    /// Failed loads are kept too, as a texture with Id 0, so a missing sprite is tried and warned
    /// about once instead of each frame.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Overwritten by each Encode call, so its content is good for one line of text only.
    /// </summary>
    private byte[] _utf8 = new byte[256];
    private WindowHost? _host;

    /// <summary>
    /// Owned by this renderer and released in its Dispose.
    /// </summary>
    public FontLibrary Fonts { get; } = new();

    /// <summary>The asset folder sprite and font files resolve in: the drawn world's database (its --assets folder).</summary>
    private Assets.AssetDatabase? _database;

    /// <summary>Draws the canvases of <paramref name="host"/>'s world after each frame.</summary>
    public void Attach(WindowHost host)
    {
        _host = host;
        host.Draw += OnDraw;
    }

    private void OnDraw(WindowHost host) => Draw(host.World);

    /// <summary>Draws the world's canvases now (inside BeginDrawing/EndDrawing).</summary>
    public void Draw(World world)
    {
        var events = world.GetService<EventSystem>();
        if (events is null)
        {
            return;
        }
        events.RefreshCanvases();
        _database = Assets.AssetDatabase.For(world);
        Fonts.Database = _database;
        var visitor = new DrawVisitor { Renderer = this, ScreenHeight = WindowHost.FramebufferSize.Height };
        var canvases = events.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            UiWalker.Walk(canvases[i], ref visitor);
        }
    }

    private struct DrawVisitor : IUiVisitor
    {
        public CanvasRenderer Renderer;
        public int ScreenHeight;

        public void Visit(Graphic graphic, in UiFrame frame)
        {
            // The top edge in y-up space is Y + Height, and its distance from the screen's top is
            // raylib's y. With a screen height of 1080, Y 100 and Height 50, the result is 930.
            var r = frame.ScreenRect;
            // Engine screen space has y up; raylib's has y down.
            var rect = new Rectangle(r.X, ScreenHeight - (r.Y + r.Height), r.Width, r.Height);
            if (graphic is UiImage image)
            {
                Renderer.DrawImage(image, rect, frame.Scale.Y);
            }
            else if (graphic is UiText text)
            {
                Renderer.DrawText(text, rect, frame.Scale.Y);
            }
        }
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte (0.5 gives 128), and the clamp keeps values outside
    /// 0..1 from wrapping in the cast.
    /// </summary>
    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.Y * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.W * 255f + 0.5f, 0f, 255f));

    private void DrawImage(UiImage image, Rectangle rect, float scale)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        var color = ToColor(image.color);
        if (image.type == ImageType.Simple || image.FillAmount >= 1f)
        {
            DrawShape(image, rect, scale, color);
            return;
        }
        var amount = image.FillAmount;
        if (amount <= 0f)
        {
            return;
        }
        if (image.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, rect, color, amount);
            return;
        }
        var clip = rect;
        if (image.fillMethod == FillMethod.Horizontal)
        {
            clip.Width = rect.Width * amount;
            if (image.fillOrigin == 1)
            {
                clip.X = rect.X + rect.Width - clip.Width;
            }
        }
        else
        {
            clip.Height = rect.Height * amount;
            if (image.fillOrigin != 1)
            {
                // Bottom origin: the kept part is the lower one, which is the larger y on a y-down screen.
                clip.Y = rect.Y + rect.Height - clip.Height;
            }
        }
        BeginClip(clip);
        DrawShape(image, rect, scale, color);
        EndClip();
    }

    private void DrawRadial(UiImage image, Rectangle rect, Color color, float amount)
    {
        var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var radius = 0.5f * MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height);
        // Raylib's angles grow clockwise on screen from +x; origins 0 bottom, 1 right, 2 top, 3 left.
        var start = (image.fillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
        var sweep = 360f * amount;
        // On a y-down screen a growing raylib angle turns clockwise.
        var (from, to) = image.fillClockwise ? (start, start + sweep) : (start - sweep, start);
        BeginClip(rect);
        RL.DrawCircleSector(center, radius, from, to, Math.Max(8, (int)(sweep / 6f)), color);
        EndClip();
    }

    private void DrawShape(UiImage image, Rectangle rect, float scale, Color color)
    {
        // A sprite without a file, or one that failed to load, falls through to the plain fill
        // below.
        if (image.sprite is { } sprite && Texture(sprite) is { } tex)
        {
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, color);
            return;
        }
        var radius = image.cornerRadius * scale;
        if (radius > 0.5f)
        {
            // Raylib wants the radius as a fraction of half the shorter side. A radius of 10 on a
            // 100 x 40 rectangle gives 0.5; the cap at 1 gives fully round ends.
            var roundness = Math.Min(1f, 2f * radius / Math.Min(rect.Width, rect.Height));
            RL.DrawRectangleRounded(rect, roundness, 12, color);
        }
        else
        {
            RL.DrawRectangleRec(rect, color);
        }
    }

    private Texture2D? Texture(Sprite sprite)
    {
        if (string.IsNullOrEmpty(sprite.file))
        {
            return null;
        }
        if (!_textures.TryGetValue(sprite.file, out var tex))
        {
            // Read like every asset file: inside the asset folder only (no '..', absolute paths or links out), a
            // regular file (a FIFO or device is refused, never waited on), handed to the library in memory.
            tex = ReadFile(_database, sprite.file) is { } bytes ? TextureFrom(sprite.file, bytes) : default;
            if (tex.Id == 0)
            {
                Log.Warning($"Sprite '{sprite.file}' could not be loaded; a plain fill is drawn.");
            }
            else
            {
                RL.GenTextureMipmaps(ref tex);
                RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
            _textures[sprite.file] = tex;
        }
        return tex.Id == 0 ? null : tex;
    }

    private static Texture2D TextureFrom(string file, byte[] bytes)
    {
        var image = RL.LoadImageFromMemory(Path.GetExtension(file).ToLowerInvariant(), bytes);
        if (image.Width == 0)
        {
            return default;
        }
        try
        {
            return RL.LoadTextureFromImage(image);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>The bytes of a file inside the asset folder, or null (with a warning) when it is refused, missing or no database is set.</summary>
    internal static byte[]? ReadFile(Assets.AssetDatabase? database, string file)
    {
        if (database is null)
        {
            return null;
        }
        try
        {
            return database.ReadFile(file);
        }
        catch (Assets.AssetLoadException e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Clips to <paramref name="r"/>, in framebuffer pixels from the top-left corner (the library's own scissor
    /// takes points on macOS, where the canvas is drawn in pixels).
    /// </summary>
    private static void BeginClip(Rectangle r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var height = (int)MathF.Ceiling(r.Height);
        Rlgl.Scissor(x, WindowHost.FramebufferSize.Height - (y + height), (int)MathF.Ceiling(r.Width), height);
    }

    private static void EndClip() => RL.EndScissorMode();

    private unsafe void DrawText(UiText text, Rectangle rect, float scale)
    {
        var s = text.text;
        // An empty text in an input field still runs through the layout, as one line of zero
        // width, to find where the caret goes.
        if (string.IsNullOrEmpty(s) && !HasCaret(text))
        {
            return;
        }
        var font = Fonts.Get(text.font);
        var size = Math.Max(1f, text.fontSize * scale);
        var spacing = 0f;
        var lineCount = 1;
        foreach (var ch in s)
        {
            if (ch == '\n')
            {
                lineCount++;
            }
        }
        var lineHeight = size * 1.15f;
        // The last line adds only its glyph size, without the gap below it. Three lines at size 20
        // take 2 * 23 + 20 = 66.
        var totalHeight = lineHeight * (lineCount - 1) + size;
        var h = text.alignment.Horizontal();
        var v = text.alignment.Vertical();
        // A v of 1 puts the block at the top and 0 at the bottom; at 0.5 a 66 high block in a 100
        // high rectangle starts 17 down.
        var y = rect.Y + (rect.Height - totalHeight) * (1f - v);
        var color = ToColor(text.color);
        var outline = text.outlineWidth * scale;
        // The outline fades with the text: a graphic's alpha is the whole element's.
        var outlineColor = ToColor(text.outlineColor with { W = text.outlineColor.W * text.color.W });
        var start = 0;
        var lastEnd = new Vector2(rect.X + rect.Width * h, y);
        for (var line = 0; line < lineCount; line++)
        {
            // After a trailing newline start equals s.Length, which IndexOf accepts; the last line
            // is then empty and the caret moves down to it.
            var end = s.IndexOf('\n', start);
            if (end < 0)
            {
                end = s.Length;
            }
            // Has to come before the fixed block, because Encode may replace the buffer that is
            // pinned there.
            var n = Encode(s.AsSpan(start, end - start));
            fixed (byte* p = _utf8)
            {
                var sp = (sbyte*)p;
                var width = n == 0 ? 0f : RL.MeasureTextEx(font, sp, size, spacing).X;
                // Each line is aligned by its own width, so centred lines of different lengths are
                // centred separately.
                var pos = new Vector2(rect.X + (rect.Width - width) * h, y);
                if (n > 0)
                {
                    if (outline > 0.25f)
                    {
                        // Eight copies, shifted by the outline width in steps of 45 degrees, form
                        // the outline; the text is drawn afterwards so that it covers their
                        // middle.
                        for (var k = 0; k < 8; k++)
                        {
                            var a = k * MathF.PI / 4f;
                            RL.DrawTextEx(font, sp, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, size, spacing, outlineColor);
                        }
                    }
                    RL.DrawTextEx(font, sp, pos, size, spacing, color);
                }
                lastEnd = new Vector2(pos.X + width, y);
            }
            y += lineHeight;
            start = end + 1;
        }
        if (HasCaret(text))
        {
            // After the loop lastEnd is the end of the last line, so the caret stands at the
            // text's end. At size 40 it sits 2 pixels to the right and is 2.4 wide.
            RL.DrawRectangleRec(new Rectangle(lastEnd.X + size * 0.05f, lastEnd.Y, Math.Max(1f, size * 0.06f), size), color);
        }
    }

    /// <summary>
    /// The field may sit on the text's own object or on its parent, and must name this very text as
    /// its textComponent, so another text under the same field gets no caret.
    /// </summary>
    private static bool HasCaret(UiText text)
    {
        var parent = text.Transform.Parent;
        var field = text.GetComponent<InputField>() ?? parent?.GameObject.GetComponent<InputField>();
        return field is not null && ReferenceEquals(field.textComponent, text) && field.CaretVisible;
    }

    /// <summary>Writes the characters as zero-terminated UTF-8 into the reused buffer; returns the byte count.</summary>
    private int Encode(ReadOnlySpan<char> chars)
    {
        // Sized for the worst case, so GetBytes cannot run out of room; the extra byte is for the
        // terminator. Growing at least twofold keeps reallocations rare.
        var need = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (need > _utf8.Length)
        {
            _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        }
        var n = Encoding.UTF8.GetBytes(chars, _utf8);
        // The buffer may still hold a longer earlier line, which raylib would read on into without
        // this zero.
        _utf8[n] = 0;
        return n;
    }

    public void Dispose()
    {
        if (_host is not null)
        {
            // Unsubscribed before anything is unloaded, so a later frame does not draw with freed
            // textures.
            _host.Draw -= OnDraw;
            _host = null;
        }
        foreach (var t in _textures.Values)
        {
            if (t.Id != 0)
            {
                RL.UnloadTexture(t);
            }
        }
        // Emptied so that a second Dispose does not unload the same textures again.
        _textures.Clear();
        Fonts.Dispose();
    }
}
