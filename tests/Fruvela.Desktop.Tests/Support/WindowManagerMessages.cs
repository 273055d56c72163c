/*
 * Talks to the X server through libX11 to do to a window what a window manager would. Each public
 * call opens its own connection to the named display, parses the decimal window id, sends its
 * requests and closes the connection in a finally block, so nothing is kept between calls. Close
 * sends a client message, while Minimise and Restore share SetState, which writes WM_STATE and
 * then unmaps or maps the window.
 */
using System.Runtime.InteropServices;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>
/// What a window manager does to a window: asks it to close as its close button does (a WM_PROTOCOLS
/// message carrying WM_DELETE_WINDOW), minimises it, brings it back.
/// </summary>
public static unsafe partial class WindowManagerMessages
{
    private const int ClientMessage = 33;

    public static void Close(string display, string windowId)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, "cannot open display " + display);
        try
        {
            var window = nuint.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
            var e = default(ClientMessageEvent);
            e.Type = ClientMessage;
            e.Display = d;
            e.Window = window;
            e.MessageType = XInternAtom(d, "WM_PROTOCOLS", 0);
            // Format 32 makes Xlib read the payload as five C longs, which is why Data0 to Data4
            // are native-sized.
            e.Format = 32;
            e.Data0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0);
            // Xlib's XEvent is a union of 24 longs, 192 bytes on 64-bit, so the smaller struct is
            // copied into a cleared buffer of the full size.
            var buffer = stackalloc byte[192];
            new Span<byte>(buffer, 192).Clear();
            *(ClientMessageEvent*)buffer = e;
            // With no propagation and an empty event mask, the server delivers the event to the
            // client that created the window.
            Assert.True(XSendEvent(d, window, 0, 0, buffer) != 0, "the close message was not sent");
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>Minimises a window as a window manager does: it is unmapped and its WM_STATE says iconic.</summary>
    public static void Minimise(string display, string windowId) => SetState(display, windowId, iconic: true);

    /// <summary>Brings a minimised window back: normal WM_STATE, mapped again.</summary>
    public static void Restore(string display, string windowId) => SetState(display, windowId, iconic: false);

    private static void SetState(string display, string windowId, bool iconic)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, "cannot open display " + display);
        try
        {
            var window = nuint.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
            var state = XInternAtom(d, "WM_STATE", 0);
            // Format 32 property data is also passed as C longs, so the items are nint and not
            // int.
            var value = stackalloc nint[2];
            // WM_STATE holds the state, 3 for iconic or 1 for normal, followed by an icon window,
            // here none.
            value[0] = iconic ? 3 : 1;
            value[1] = 0;
            // Mode 0 replaces the old value, and the final 2 counts items, not bytes.
            XChangeProperty(d, window, state, state, 32, 0, value, 2);
            if (iconic)
            {
                XUnmapWindow(d, window);
            }
            else
            {
                XMapWindow(d, window);
            }

            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, void* data, int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XUnmapWindow(IntPtr display, nuint window);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapWindow(IntPtr display, nuint window);

    /// <summary>
    /// Must match Xlib's XClientMessageEvent in field order and sizes, because Close copies it raw
    /// into the event buffer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Data0;
        public nint Data1;
        public nint Data2;
        public nint Data3;
        public nint Data4;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, void* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}
