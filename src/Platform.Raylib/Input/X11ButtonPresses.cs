using System.Runtime.InteropServices;

namespace Phalanx.Platform.Raylib.Input;

/// <summary>
/// Counts presses of the left mouse button from the X server's raw device events, on a connection of its own.
/// The window library keeps only the button's state from one frame to the next, so a press and release that both
/// arrive before the next frame leave no trace there; the raw events list each press. Raw events come from the
/// devices, whichever window is under the pointer, so the caller counts them only while the window has the focus
/// and the pointer.
/// </summary>
internal sealed partial class X11ButtonPresses : IDisposable
{
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const int GenericEvent = 35;
    private const int LeftButton = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event;
    private bool _disposed;

    private X11ButtonPresses(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        // An XEvent is a union of 24 longs.
        _event = Marshal.AllocHGlobal(24 * IntPtr.Size);
    }

    /// <summary>Opens the feed, or null where there is no X server with raw input events (other systems, Wayland
    /// without X, an old server); the window then sees only what the library's state shows.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            // From version 2.1 raw events come even while a window holds the pointer (as during any press).
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            var mask = new byte[4];
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var eventMask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = mask.Length, Mask = handle.AddrOfPinnedObject() };
                _ = XISelectEvents(display, XDefaultRootWindow(display), ref eventMask, 1);
            }
            finally
            {
                handle.Free();
            }
            _ = XFlush(display);
            return new X11ButtonPresses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses since the last call.</summary>
    public int Take()
    {
        if (_disposed)
        {
            return 0;
        }
        var presses = 0;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent)
            {
                continue;
            }
            var dataField = _event + Marshal.OffsetOf<XGenericEventCookie>(nameof(XGenericEventCookie.Data)).ToInt32();
            if (Marshal.ReadInt32(_event, Marshal.OffsetOf<XGenericEventCookie>(nameof(XGenericEventCookie.Extension)).ToInt32()) != _opcode
                || XGetEventData(_display, _event) == 0)
            {
                continue;
            }
            var evtype = Marshal.ReadInt32(_event, Marshal.OffsetOf<XGenericEventCookie>(nameof(XGenericEventCookie.EvType)).ToInt32());
            var data = Marshal.ReadIntPtr(dataField);
            if (evtype == XiRawButtonPress && data != IntPtr.Zero
                && Marshal.ReadInt32(data, Marshal.OffsetOf<XIRawEvent>(nameof(XIRawEvent.Detail)).ToInt32()) == LeftButton)
            {
                presses++;
            }
            XFreeEventData(_display, _event);
        }
        return presses;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _ = XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
