using System.Runtime.InteropServices;

namespace Lustrava.Engine.Raylib.Platform;

/// <summary>
/// The left mouse button's presses and releases in the order they happened, read from the X server
/// on a connection of our own. raylib keeps only the button's state at each frame, so a click that
/// goes down and up between two frames never shows there; the server's raw button events keep
/// every one. Raw events reach every client that asks for them on the root window and leave the
/// game window's own events (GLFW's) as they are. Positions are not in raw events: the caller
/// takes the cursor's position from the window. Use it from one thread.
/// </summary>
internal sealed unsafe class X11ButtonEdges : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    private const int MappingNotify = 34;
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    /// <summary>Bytes of the mask that covers every XI2 event type up to 31.</summary>
    private const int MaskLength = 4;

    private IntPtr _display;
    private readonly int _opcode;

    /// <summary>
    /// The pointer's button mapping: a raw event names the physical button, the window (and a
    /// left-handed player's settings) the logical one it maps to.
    /// </summary>
    private readonly byte[] _map = new byte[256];
    private int _mapped;

    private X11ButtonEdges(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        ReadMapping();
    }

    private void ReadMapping()
    {
        fixed (byte* map = _map) _mapped = Math.Clamp(XGetPointerMapping(_display, map, _map.Length), 0, _map.Length);
    }

    /// <summary>The logical button a physical one is, as the window's own events name it.</summary>
    private int Logical(int physical) => physical >= 1 && physical <= _mapped ? _map[physical - 1] : physical;

    /// <summary>
    /// Connects to <paramref name="displayName"/> (null: the one DISPLAY names) and asks for the raw
    /// button events of every pointer; null, with the reason, where that cannot be had.
    /// </summary>
    public static X11ButtonEdges? TryOpen(string? displayName, out string reason)
    {
        if (IntPtr.Size != 8)
        {
            reason = "the X event layouts here are those of a 64-bit process";
            return null;
        }
        if (displayName is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no X display is named (DISPLAY is empty)";
            return null;
        }
        IntPtr display;
        try
        {
            display = XOpenDisplay(displayName);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"{X11} cannot be loaded ({e.Message})";
            return null;
        }
        if (display == IntPtr.Zero)
        {
            reason = $"the X display {displayName ?? Environment.GetEnvironmentVariable("DISPLAY")} cannot be opened";
            return null;
        }
        try
        {
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _))
            {
                reason = "the X server has no XInput extension";
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 2))
            {
                reason = $"the X server's XInput is {major}.{minor}, below 2.2";
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[MaskLength];
            new Span<byte>(bits, MaskLength).Clear();
            SetBit(bits, XIRawButtonPress);
            SetBit(bits, XIRawButtonRelease);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = MaskLength, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                reason = "the X server refused the raw button events";
                XCloseDisplay(display);
                return null;
            }
            XSync(display, false);
            reason = "";
            return new X11ButtonEdges(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(display);
            reason = $"{Xi} cannot be loaded ({e.Message})";
            return null;
        }
    }

    private static void SetBit(byte* mask, int eventType) => mask[eventType >> 3] |= (byte)(1 << (eventType & 7));

    /// <summary>
    /// Appends the left button's edges since the last call, oldest first: true a press, false a
    /// release. Never waits: only what the server has already sent is read.
    /// </summary>
    public void Drain(List<bool> edges)
    {
        ArgumentNullException.ThrowIfNull(edges);
        if (_display == IntPtr.Zero) return;
        var ev = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            // Sent to every client when the mapping changes, such as a switch to left-handed.
            if (cookie->Type == MappingNotify)
            {
                ReadMapping();
                continue;
            }
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (!XGetEventData(_display, cookie)) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                if (raw is not null && ReadEdge(cookie->EvType, Logical(raw->Detail)) is { } edge) edges.Add(edge);
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    /// <summary>A press (true) or release (false) of the left button, or null for anything else.</summary>
    private static bool? ReadEdge(int evtype, int button)
    {
        if (button != LeftButton) return null;
        return evtype switch
        {
            XIRawButtonPress => true,
            XIRawButtonRelease => false,
            _ => null,
        };
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    /// <summary>XEvent is a union padded to 24 longs.</summary>
    internal const int XEventSize = 24 * 8;

    // Layouts for x86-64 (LP64): long, pointers and XID are 8 bytes, int and Bool 4.

    [StructLayout(LayoutKind.Explicit, Size = 56)]
    internal struct XGenericEventCookie
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(40)] public uint Cookie;
        [FieldOffset(48)] public void* Data;
    }

    [StructLayout(LayoutKind.Explicit, Size = 96)]
    internal struct XIRawEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(40)] public nuint Time;
        [FieldOffset(48)] public int DeviceId;
        [FieldOffset(52)] public int SourceId;
        [FieldOffset(56)] public int Detail;
        [FieldOffset(60)] public int Flags;
        // XIValuatorState (mask_len, mask, values) at 64, then raw_values at 88.
    }

    [StructLayout(LayoutKind.Explicit, Size = 16)]
    private struct XIEventMask
    {
        [FieldOffset(0)] public int DeviceId;
        [FieldOffset(4)] public int MaskLen;
        [FieldOffset(8)] public byte* Mask;
    }

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string? name);

    // XCloseDisplay, XSync and XNextEvent return nothing worth reading: declared without a result.
    [DllImport(X11)]
    private static extern void XCloseDisplay(IntPtr display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent,
        out int firstError);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern void XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);

    [DllImport(X11)]
    private static extern void XNextEvent(IntPtr display, void* ev);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
