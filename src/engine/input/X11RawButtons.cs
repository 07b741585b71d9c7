using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvex.Engine.Rendering;

namespace Tarvex.Engine.Input;

/// <summary>
/// Mouse buttons on X11 through the X Input extension's raw events, on a display connection of our
/// own. Raw events are selected on the root window and sent to every client that asks, beside the
/// normal delivery (the window library still gets its own presses and releases), so every press
/// and release is seen in order, however quickly they follow each other. They carry no window or
/// position: a press counts while raylib has the pointer over the window, and the position is the
/// one raylib polled. Buttons go through the pointer's mapping, as the window's own events do.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IButtonFeed
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int MappingNotify = 34;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly byte[] _map = new byte[256];
    private int _mapLength;

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        ReadMapping();
    }

    /// <summary>Null, with the reason, where there is no X server or it has no raw events (X Input 2).</summary>
    public static X11RawButtons? TryOpen(out string? problem)
    {
        problem = null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out _))
        {
            problem = "the X Input extension's client library (libXi.so.6) is not installed";
            return null;
        }

        nint display = XOpenDisplay(0);
        if (display == 0)
        {
            problem = "no X server answers at DISPLAY";
            return null;
        }

        // A server that refuses a request answers with an X error: counted apart from the window's own.
        X11WindowFaults.OwnConnection = display;
        int major = 2, minor = 2;
        if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
        {
            Close(display);
            problem = "the X server has no X Input 2 extension";
            return null;
        }

        // Bit n of the mask selects event type n.
        byte* mask = stackalloc byte[4];
        new Span<byte>(mask, 4).Clear();
        mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        var select = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
        int refused = XISelectEvents(display, XDefaultRootWindow(display), &select, 1);
        _ = XSync(display, 0);
        if (refused != 0 || X11WindowFaults.OwnConnectionErrors > 0)
        {
            Close(display);
            problem = "the X server refused raw button events";
            return null;
        }

        return new X11RawButtons(display, opcode);
    }

    public void Drain(ButtonReconciler into)
    {
        XEvent ev;
        bool over = Raylib.IsCursorOnScreen();
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &ev);
            if (ev.Type == MappingNotify)
            {
                // Raw events come to the root window only; core mapping changes come to every client.
                ReadMapping();
                continue;
            }

            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            if (cookie->EvType is XIRawButtonPress or XIRawButtonRelease)
            {
                var raw = (XIRawEvent*)cookie->Data;
                int logical = raw->Detail is > 0 and < 256 && raw->Detail <= _mapLength ? _map[raw->Detail - 1] : raw->Detail;

                // X numbers left, middle, right 1, 2, 3; ours are left 0, right 1, middle 2.
                int button = logical switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                if (button >= 0)
                {
                    into.Seen(button, cookie->EvType == XIRawButtonPress, null, over);
                }
            }

            XFreeEventData(_display, cookie);
        }
    }

    public void Dispose() => Close(_display);

    private static void Close(nint display)
    {
        _ = XCloseDisplay(display);
        if (X11WindowFaults.OwnConnection == display)
        {
            X11WindowFaults.OwnConnection = 0;
        }
    }

    private void ReadMapping()
    {
        fixed (byte* map = _map)
        {
            _mapLength = XGetPointerMapping(_display, map, _map.Length);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    /// <summary>Xlib's event union: 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, XEvent* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetPointerMapping(nint display, byte* map, int length);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
