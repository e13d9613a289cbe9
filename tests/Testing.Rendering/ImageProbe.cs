using Phalanx.Platform;
using RL = Raylib_cs.Raylib;

namespace Phalanx.Testing.Rendering;

/// <summary>The pixels of an image file, read for checks on rendered frames (row 0 is the top).</summary>
public sealed class ImageProbe
{
    private readonly Color[] _pixels;

    private ImageProbe(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Pixels are stored row by row: at width 540, (10, 2) is index 1090. Coordinates outside are
    /// clamped, so (-3, 2) reads (0, 2).
    /// </summary>
    public Color At(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public static ImageProbe Load(string path)
    {
        // From memory: a process with a window lets the window library open no file by name.
        var image = RL.LoadImageFromMemory(Path.GetExtension(path).ToLowerInvariant(), File.ReadAllBytes(path));
        try
        {
            if (image.Width == 0)
            {
                throw new IOException($"Can't read the image {path}.");
            }
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = Color.FromBytes(c.R, c.G, c.B, c.A);
                }
            }
            return new ImageProbe(image.Width, image.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
