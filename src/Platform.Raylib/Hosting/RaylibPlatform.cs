using Phalanx.Platform.Audio;
using Phalanx.Platform.Input;
using Phalanx.Platform.Raylib.Audio;
using Phalanx.Platform.Raylib.Input;
using Phalanx.Platform.Raylib.UI;

namespace Phalanx.Platform.Raylib.Hosting;

/// <summary>
/// Connects a window host's world to the desktop: device input sampled each frame, the canvas drawn over the
/// frame, and audio through the sound device (silent, with one warning, where there is none).
/// </summary>
public sealed class RaylibPlatform : IDisposable
{
    private readonly RaylibInputSource? _devices;

    private RaylibPlatform(CanvasRenderer canvas, RaylibInputSource? devices)
    {
        Canvas = canvas;
        _devices = devices;
    }

    public CanvasRenderer Canvas { get; }

    /// <summary>
    /// Opens the window if needed and installs input, audio and canvas drawing. Call after the 3D renderer has
    /// subscribed to <see cref="WindowHost.Draw"/> so the canvas draws on top. A scripted
    /// <paramref name="input"/> replaces the devices (autoplay).
    /// </summary>
    public static RaylibPlatform Install(WindowHost host, IInputSource? input = null, bool audio = true)
    {
        host.Open();
        var devices = input is null ? new RaylibInputSource() : null;
        InputState.Install(host.World, input ?? devices!);
        if (audio)
        {
            AudioSystem.Install(host.World, new RaylibAudioBackend());
        }
        var canvas = new CanvasRenderer();
        canvas.Attach(host);
        return new RaylibPlatform(canvas, devices);
    }

    public void Dispose()
    {
        Canvas.Dispose();
        _devices?.Dispose();
    }
}
