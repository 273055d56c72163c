using System.Runtime.InteropServices;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>Asks a window to close as a window manager's close button does: a WM_PROTOCOLS message carrying WM_DELETE_WINDOW.</summary>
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
            e.Format = 32;
            e.Data0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0);
            var buffer = stackalloc byte[192];
            new Span<byte>(buffer, 192).Clear();
            *(ClientMessageEvent*)buffer = e;
            Assert.True(XSendEvent(d, window, 0, 0, buffer) != 0, "the close message was not sent");
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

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
