using System.Diagnostics;
using Phalanx.Platform.Storage;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Phalanx.Platform.Raylib.Hosting;

/// <summary>
/// Runs a world in a resizable desktop window: one frame of the world per drawn frame, at the world's target
/// frame rate. Closing the window ends the run normally.
/// </summary>
public sealed partial class WindowHost : IDisposable, IWindowControl
{
    private readonly WindowOptions _options;
    private bool _open;
    private string? _overlayText;
    private int _overlayAge;
    private readonly float[] _frameTimes = new float[30];
    private int _frameTimeCount;
    private int _frameTimeNext;
    private bool _borderless;
    private int _windowedX;
    private int _windowedY;
    private int _windowedWidth;
    private int _windowedHeight;
    private bool _vsync;
    private int _noticeFrames;
    private string _notice = "";
    private int _scaleCheckFrames;

    /// <summary>The line shown for about two seconds after F12 saved a screenshot.</summary>
    public const string ScreenshotNotice = "Screenshot saved";

    public const string ScreenshotFailedNotice = "Screenshot could not be saved";

    private const int NoticeFrames = 120;

    /// <summary>The notice shown at the moment, or null.</summary>
    public string? Notice => _noticeFrames > 0 ? _notice : null;

    private static void DrawNotice(string text)
    {
        var (screenWidth, screenHeight) = FramebufferSize;
        var size = Math.Max(16, screenHeight / 40);
        var width = RL.MeasureText(text, size);
        var x = (screenWidth - width) / 2;
        var y = screenHeight - size * 3;
        RL.DrawRectangle(x - size / 2, y - size / 3, width + size, size + size * 2 / 3, new RColor(0, 0, 0, 180));
        RL.DrawText(text, x, y, size, RColor.RayWhite);
    }

    public WindowHost(World world, WindowOptions options)
    {
        World = world;
        _options = options;
        _vsync = options.VSync;
        World.SetService<IWindowControl>(this);
    }

    /// <summary>The world shown; a benchmark may swap worlds in one window.</summary>
    public World World { get; set; }

    /// <summary>
    /// Draws the 3D scene after the world's frame, before <see cref="Draw"/>. With a handler attached the host
    /// leaves clearing the frame to it.
    /// </summary>
    public event Action<WindowHost>? DrawScene;

    /// <summary>Drawn after the world each frame, before the frame-time overlay (the renderer hooks in here).</summary>
    public event Action<WindowHost>? Draw;

    /// <summary>Seconds the last frame took, measured by the window library.</summary>
    public float LastFrameTime { get; private set; }

    /// <summary>Where the last frame's time went, in stopwatch ticks: the world's step, the scene, the canvas and the swap.</summary>
    public FrameSplit LastSplit { get; private set; }

    /// <summary>Ends <see cref="Run"/> after the frame under way, as the window's close button does.</summary>
    public void RequestClose() => CloseRequested = true;

    /// <summary>The drawing size in framebuffer pixels, as the world's screen has it.</summary>
    public int Width => FramebufferSize.Width;

    public int Height => FramebufferSize.Height;

    /// <summary>
    /// The framebuffer's size in pixels. On Windows and X11 it is the window's size (screen coordinates are pixels;
    /// a high-density monitor's window is simply larger, see <see cref="WindowFit.CoordinateScale"/>); on macOS a
    /// Retina display gives the window more pixels than points, and the library reports them here.
    /// </summary>
    public static (int Width, int Height) FramebufferSize => (RL.GetRenderWidth(), RL.GetRenderHeight());

    /// <summary>How many screen coordinates a 100 % pixel takes in this window (1 on a plain monitor and on macOS; 2 on a 200 % Windows or X11 display).</summary>
    public float CoordinateScale { get; private set; } = 1f;

    /// <summary>The monitor's content scale as the window library reports it (1 on a plain monitor).</summary>
    public float ContentScale { get; private set; } = 1f;

    /// <summary>Whether the frame-time overlay is shown (F3 toggles it).</summary>
    public bool ShowFrameTime { get; set; }

    public RColor ClearColor { get; set; } = new(40, 44, 52, 255);

    public void Open()
    {
        if (_open)
        {
            return;
        }
        var flags = ConfigFlags.ResizableWindow;
        if (_vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (_options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        // No FLAG_WINDOW_HIGHDPI: with it the library draws in 100 % units scaled by a matrix on Windows and X11,
        // and a resize then mixes the two (the frame drawn at twice its size, the pointer off). Without it every
        // platform draws into a framebuffer at the monitor's full resolution (GLFW's default on macOS as well), the
        // window is sized for the monitor's scale here, and the engine's screen is that framebuffer in pixels.
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
        {
            // The window library carries on without a window and crashes at the first frame: stop here instead.
            throw new InvalidOperationException("The window could not be opened: the display refused it (see the GLFW warning above).");
        }
        // Escape is handled in Frame, so the close goes through the same path as the window's close button.
        RL.SetExitKey(KeyboardKey.Null);
        RefuseLibraryFiles();
        PlaceOnMonitor();
        SetIcon(_options.IconPath);
        _open = true;
        if (_options.Fullscreen)
        {
            ToggleFullscreen();
        }
        ApplyFrameRate();
        UpdateScreen();
    }

    /// <summary>
    /// Sizes and places the window once it is open (the monitor is known only then): the saved place where it still
    /// fits a monitor, else a size asked for (shrunk, with one warning, when the monitor is smaller), else the first
    /// start's 9:16 window at most 90 % of the work area, centred.
    /// </summary>
    private void PlaceOnMonitor()
    {
        ContentScale = RL.GetWindowScaleDPI().X;
        CoordinateScale = WindowFit.CoordinateScale(ContentScale, RL.GetScreenWidth(), RL.GetRenderWidth());
        var monitor = RL.GetCurrentMonitor();
        var mw = RL.GetMonitorWidth(monitor);
        var mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        var origin = RL.GetMonitorPosition(monitor);
        var scale = CoordinateScale;
        var (ww, wh) = WindowFit.WorkArea(mw, mh, scale);
        int width, height;
        if (_options.Place is { } place && _options.FitToMonitor
            && WindowFit.Reachable(place.X, place.Y, place.Width, (int)origin.X, (int)origin.Y, mw, mh))
        {
            // A saved place is in screen coordinates already: used as it was.
            (width, height) = WindowFit.Shrunk(place.Width, place.Height, mw, mh, scale) ?? (place.Width, place.Height);
            RL.SetWindowSize(width, height);
            RL.SetWindowPosition(place.X, place.Y);
            return;
        }
        if (_options.FitToMonitor)
        {
            (width, height) = WindowFit.FirstStart(ww, wh);
        }
        else
        {
            // A size asked for is in 100 % pixels: as large to the eye on a high-density monitor.
            (width, height) = WindowFit.Scaled(_options.Width, _options.Height, scale);
            if (WindowFit.Shrunk(width, height, mw, mh, scale) is { } smaller)
            {
                var asked = scale == 1f
                    ? FormattableString.Invariant($"{width}x{height}")
                    : FormattableString.Invariant($"{_options.Width}x{_options.Height} ({width}x{height} at the monitor's {scale:0.##}x scale)");
                Log.Warning(FormattableString.Invariant(
                    $"The window asked for, {asked}, is larger than the {mw}x{mh} monitor; it opens at {smaller.Width}x{smaller.Height}."));
                (width, height) = smaller;
            }
            else if (scale == 1f)
            {
                return;
            }
        }
        RL.SetWindowSize(width, height);
        RL.SetWindowPosition((int)origin.X + (mw - width) / 2, (int)origin.Y + Math.Max(0, (wh - height) / 2));
    }

    /// <summary>The window's place and size when not fullscreen (while fullscreen, the place it goes back to).</summary>
    public (int X, int Y, int Width, int Height) WindowedPlace
    {
        get
        {
            if (_borderless)
            {
                return (_windowedX, _windowedY, _windowedWidth, _windowedHeight);
            }
            var position = RL.GetWindowPosition();
            return ((int)position.X, (int)position.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
        }
    }

    /// <summary>Whether the window covers its monitor (borderless, at the monitor's size).</summary>
    public bool IsFullscreen => _borderless;

    /// <summary>The fullscreen choice of <see cref="IWindowControl"/>: a change switches at once.</summary>
    public bool Fullscreen
    {
        get => _borderless;
        set
        {
            if (value != _borderless)
            {
                ToggleFullscreen();
            }
        }
    }

    /// <summary>Whether frames wait for the monitor's refresh (the window library's swap interval).</summary>
    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            if (!_open)
            {
                return;
            }
            if (value)
            {
                RL.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    /// <summary>True once Escape was pressed: the run ends as when the window is closed.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>
    /// Switches between the window and a borderless window at the monitor's size. A borderless window keeps the
    /// framebuffer and the reported screen size the same on every platform, so the scene and the canvas lay out
    /// for the real size.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!_borderless)
        {
            var position = RL.GetWindowPosition();
            _windowedX = (int)position.X;
            _windowedY = (int)position.Y;
            _windowedWidth = RL.GetScreenWidth();
            _windowedHeight = RL.GetScreenHeight();
            var monitor = RL.GetCurrentMonitor();
            var monitorPosition = RL.GetMonitorPosition(monitor);
            RL.SetWindowState(ConfigFlags.UndecoratedWindow);
            RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            RL.SetWindowPosition((int)monitorPosition.X, (int)monitorPosition.Y);
            _borderless = true;
        }
        else
        {
            RL.ClearWindowState(ConfigFlags.UndecoratedWindow);
            RL.SetWindowSize(_windowedWidth, _windowedHeight);
            RL.SetWindowPosition(_windowedX, _windowedY);
            _borderless = false;
        }
        UpdateScreen();
    }

    /// <summary>Writes the window's drawing size into the world's screen; the host does it before the scene loads and every frame.</summary>
    public void UpdateScreen()
    {
        (World.Screen.Width, World.Screen.Height) = FramebufferSize;
        World.Screen.IsWindowed = true;
    }

    /// <summary>Runs until the window closes or the frame limit is reached; returns the process exit code.</summary>
    public int Run()
    {
        Open();
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!RL.WindowShouldClose() && !CloseRequested && !ApplicationState.Of(World).QuitRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            var delta = (float)Math.Min(now - last, 0.25);
            last = now;
            var lastFrame = _options.MaxFrames > 0 && frames + 1 >= _options.MaxFrames;
            Frame(frames == 0 ? 1f / 60f : delta, lastFrame ? _options.ScreenshotPath : null);
            frames++;
            if (lastFrame)
            {
                break;
            }
        }
        return 0;
    }

    /// <summary>
    /// One frame: handles the window keys, steps the world by <paramref name="delta"/> seconds, draws it and,
    /// when <paramref name="screenshotPath"/> is given, saves the frame there. A drawing fault is logged and the
    /// frame ends; a screenshot that can't be written throws <see cref="IOException"/> after the frame has ended.
    /// </summary>
    public void Frame(float delta, string? screenshotPath = null)
    {
        Open();
        World.MakeCurrent();
        ApplyFrameRate();
        var app = ApplicationState.Of(World);
        app.HasFocus = RL.IsWindowFocused();
        // A scene without screens of its own closes on Escape; the game's shell takes the key for its pause and
        // its way back, and quits through the application instead.
        if (app.BackKeyQuits && RL.IsKeyPressed(KeyboardKey.Escape))
        {
            CloseRequested = true;
        }
        if (RL.IsKeyPressed(KeyboardKey.F3))
        {
            ShowFrameTime = !ShowFrameTime;
            // Figures from the frames shown since, not the start-up frames or a stale average.
            _frameTimeCount = 0;
            _frameTimeNext = 0;
            _overlayText = null;
        }
        if (RL.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullscreen();
        }
        FollowMonitorScale();
        UpdateScreen();
        var screenshotKey = RL.IsKeyPressed(KeyboardKey.F12);
        RL.BeginDrawing();
        UsePixelProjection();
        if (DrawScene is null)
        {
            RL.ClearBackground(ClearColor);
        }
        var t0 = Stopwatch.GetTimestamp();
        World.Step(delta);
        var t1 = Stopwatch.GetTimestamp();
        var t2 = t1;
        // A drawing fault is logged (once, then counted) and the game goes on: a frame is lost, not the run.
        try
        {
            DrawScene?.Invoke(this);
            t2 = Stopwatch.GetTimestamp();
            Draw?.Invoke(this);
        }
        catch (Exception e)
        {
            World.ReportFault("drawing", e);
        }
        if (ShowFrameTime)
        {
            // Rebuilt a few times a second only, so the overlay itself stays out of the frame's allocations.
            if (_overlayText is null || ++_overlayAge >= 15)
            {
                _overlayText = FrameTimeText();
                _overlayAge = 0;
            }
            var overlaySize = (int)MathF.Round(20 * Math.Max(1f, ContentScale));
            RL.DrawText(_overlayText, overlaySize / 2, overlaySize / 2, overlaySize, RColor.RayWhite);
        }
        // The asked-for screenshot failing still ends the frame; the caller then gets the failure.
        Exception? shotFailure = null;
        if (screenshotPath is not null)
        {
            try
            {
                SaveScreenshot(screenshotPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                shotFailure = e;
            }
        }
        if (screenshotKey)
        {
            try
            {
                var path = NextScreenshotPath(out var dataFolder);
                SaveScreenshot(dataFolder, path);
                _noticeFrames = NoticeFrames;
                _notice = ScreenshotNotice;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The player's key, not a fault of the game: one line saying why, no trace.
                Log.Error($"The screenshot can't be saved: {e.Message}");
                _noticeFrames = NoticeFrames;
                _notice = ScreenshotFailedNotice;
            }
        }
        // Drawn after this frame's screenshot was taken, so the notice is never in the picture.
        if (_noticeFrames > 0)
        {
            _noticeFrames--;
            DrawNotice(_notice);
        }
        if (screenshotKey)
        {
            // The library's own F12 screenshot happens inside EndDrawing and is refused (RefuseLibraryFiles): its
            // two warnings about that would only confuse whoever reads the console.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
        }
        var t3 = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        if (screenshotKey)
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        LastSplit = new FrameSplit(t1 - t0, t2 - t1, t3 - t2, Stopwatch.GetTimestamp() - t3);
        LastFrameTime = RL.GetFrameTime();
        if (ShowFrameTime)
        {
            _frameTimes[_frameTimeNext] = LastFrameTime;
            _frameTimeNext = (_frameTimeNext + 1) % _frameTimes.Length;
            _frameTimeCount = Math.Min(_frameTimeCount + 1, _frameTimes.Length);
        }
        if (shotFailure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(shotFailure);
        }
    }

    /// <summary>The mean frame time and rate over the frames measured since the overlay was shown (at most 30).</summary>
    private string FrameTimeText()
    {
        if (_frameTimeCount == 0)
        {
            return "-- ms  -- fps";
        }
        var sum = 0f;
        for (var i = 0; i < _frameTimeCount; i++)
        {
            sum += _frameTimes[i];
        }
        var mean = sum / _frameTimeCount;
        return FrameTimeFigures(mean);
    }

    private static string FrameTimeFigures(float meanSeconds) => meanSeconds <= 0f
        ? "-- ms  -- fps"
        : FormattableString.Invariant($"{meanSeconds * 1000f:0.0} ms  {1f / meanSeconds:0} fps");

    private static void SetIcon(string? path)
    {
        if (path is null)
        {
            return;
        }
        // A missing or broken icon leaves the system's default one: the game itself still runs. Read like every
        // asset: a regular file in the asset folder only (a FIFO, a device or a link out of the folder is refused).
        Image image;
        try
        {
            var bytes = SafeFile.ReadAll(Path.GetDirectoryName(Path.GetFullPath(path))!, path, 16L << 20);
            image = RL.LoadImageFromMemory(Path.GetExtension(path).ToLowerInvariant(), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window icon '{path}' could not be loaded; the default icon is shown ({e.Message.TrimEnd('.')}).");
            return;
        }
        if (image.Width == 0)
        {
            Log.Warning($"Window icon '{path}' could not be loaded; the default icon is shown.");
            return;
        }
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            RL.SetWindowIcon(image);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// A window moved onto a monitor of another scale (Windows keeps its size in pixels, so it would look smaller or
    /// larger there) is resized by the ratio of the two, a few times a second at most; fullscreen follows its own
    /// monitor already. Where screen coordinates are points (macOS) the scale stays 1 and only the framebuffer
    /// changes, which the engine's screen follows each frame.
    /// </summary>
    private void FollowMonitorScale()
    {
        if (_borderless || ++_scaleCheckFrames < 15)
        {
            return;
        }
        _scaleCheckFrames = 0;
        ContentScale = RL.GetWindowScaleDPI().X;
        var scale = WindowFit.CoordinateScale(ContentScale, RL.GetScreenWidth(), RL.GetRenderWidth());
        if (MathF.Abs(scale - CoordinateScale) < 0.01f)
        {
            return;
        }
        var (width, height) = WindowFit.Scaled(RL.GetScreenWidth(), RL.GetScreenHeight(), scale / CoordinateScale);
        CoordinateScale = scale;
        var monitor = RL.GetCurrentMonitor();
        var (mw, mh) = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        if (mw > 0 && mh > 0 && WindowFit.Shrunk(width, height, mw, mh, scale) is { } smaller)
        {
            (width, height) = smaller;
        }
        RL.SetWindowSize(width, height);
    }

    /// <summary>
    /// Where the framebuffer has more pixels than the window has points (macOS), the library lays 2D drawing out in
    /// points; the frame's 2D drawing gets a projection in pixels instead, so the canvas drawn at the engine's screen
    /// size fills the window and its text is drawn at full resolution. Nothing changes where the two agree.
    /// </summary>
    private static void UsePixelProjection()
    {
        var (width, height) = FramebufferSize;
        if (width == RL.GetScreenWidth() && height == RL.GetScreenHeight())
        {
            return;
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void ApplyFrameRate()
    {
        var target = World.Clock.TargetFrameRate;
        RL.SetTargetFPS(target > 0 ? target : 0);
    }

    public void Dispose()
    {
        if (_open)
        {
            RL.CloseWindow();
            _open = false;
        }
    }
}

/// <summary>
/// One frame's time by part, in stopwatch ticks: the world's step (scripts, physics, animation), the 3D scene's CPU
/// side, the canvas and overlays drawn on top, and ending the frame (the swap, the GL driver finishing its work and
/// any frame-rate cap's wait).
/// </summary>
public readonly record struct FrameSplit(long Step, long Scene, long Canvas, long Swap);
