using Phalanx.Platform.Storage;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Phalanx.Platform.Raylib.Hosting;

// Screenshots: the --screenshot frame and F12 into the data folder, both written by the game itself.
public sealed partial class WindowHost
{
    /// <summary>
    /// Reads the whole framebuffer, at its full resolution, and writes it as a PNG at <paramref name="path"/> (folders are created). The PNG is
    /// encoded in memory and written through <see cref="SafeFile.WriteAtomic"/>: a new file under a fresh name, never
    /// through a link, flushed and renamed over the target, so a full disk leaves the old file (or none) and throws
    /// an <see cref="IOException"/>, never a cut or empty one.
    /// </summary>
    public static void SaveScreenshot(string path) => SaveScreenshot(Path.GetDirectoryName(Path.GetFullPath(path))!, path);

    /// <summary>As <see cref="SaveScreenshot(string)"/>, for a file that must lie inside <paramref name="folder"/> (no link out of it on the way).</summary>
    public static unsafe void SaveScreenshot(string folder, string path)
    {
        // Drawing is batched: flush it so the read sees this frame.
        Rlgl.DrawRenderBatchActive();
        // Read at the framebuffer's own size: the library's screen image multiplies the window's size by the
        // monitor's scale, which reads past the frame where the window is sized in pixels already.
        var (width, height) = FramebufferSize;
        var image = new Image
        {
            Data = Rlgl.ReadScreenPixels(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        byte[] png;
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
            {
                data = RL.ExportImageToMemory(image, (sbyte*)type, &size);
            }
            if (data is null || size <= 0)
            {
                throw new IOException($"Can't encode the screenshot for {path}.");
            }
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            RL.MemFree(data);
        }
        finally
        {
            RL.UnloadImage(image);
        }
        SafeFile.WriteAtomic(folder, path, png);
    }

    /// <summary>The data folder's next free <c>screenshots/screenshot-NNNN.png</c>; the folder must be a real folder inside it.</summary>
    private string NextScreenshotPath(out string dataFolder)
    {
        dataFolder = Path.GetFullPath(_options.DataFolder ?? Environment.CurrentDirectory);
        var folder = Path.Combine(dataFolder, "screenshots");
        for (var i = 1; ; i++)
        {
            var path = Path.Combine(folder, FormattableString.Invariant($"screenshot-{i:0000}.png"));
            if (!SafeFile.EntryExists(path))
            {
                return path;
            }
        }
    }

    /// <summary>
    /// The window library never reads or writes a file of its own: its F12 screenshot into the start-up folder (and
    /// any other file it would open by name) is refused here, since every file the game uses is opened by the game
    /// through <see cref="SafeFile"/> and handed over in memory.
    /// </summary>
    private static unsafe void RefuseLibraryFiles()
    {
        RL.SetSaveFileDataCallback(&RefuseSave);
        RL.SetLoadFileDataCallback(&RefuseLoad);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe CBool RefuseSave(sbyte* fileName, void* data, int dataSize) => false;

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe byte* RefuseLoad(sbyte* fileName, int* dataSize)
    {
        *dataSize = 0;
        return null;
    }
}
