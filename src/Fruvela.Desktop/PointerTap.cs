using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Fruvela.Desktop;

/// <summary>
/// A pointer event as the X server saw it, in root-window coordinates; <paramref name="Ours"/> when the
/// top-most window under the pointer belongs to this process (so X gives the event to our window).
/// </summary>
public readonly record struct TapEvent(TapKind Kind, int Button, int RootX, int RootY, long Ticks, bool Ours);

public enum TapKind
{
    Press,
    Release,
    Motion,
}

/// <summary>
/// Hears every pointer event of the X server through its RECORD extension, on a thread of its own,
/// so that a press and a release that reach the window within a fraction of a millisecond (an instant
/// tap) are still two events. It only listens: the window receives its events as before. RECORD hears
/// the whole display, so each press and release is checked against the window stacked top-most under
/// the pointer: only one of this process's own windows makes it ours. Where there is no X server with
/// RECORD (Wayland without X, Windows, macOS), it does not start.
/// </summary>
public sealed unsafe partial class PointerTap : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int MotionNotify = 6;
    private const nuint AllClients = 3;

    private const int PropertyCardinal = 6;

    // Read by the listening thread's callback; written on the main thread.
    private static volatile PointerTap? _active;

    private readonly ConcurrentQueue<TapEvent> _events = new();
    private readonly IntPtr _control;
    private readonly IntPtr _data;
    private readonly IntPtr _query;
    private readonly nuint _context;
    private readonly nuint _pidAtom;
    private readonly Thread _thread;

    private PointerTap(IntPtr control, IntPtr data, IntPtr query, nuint context)
    {
        _control = control;
        _data = data;
        _query = query;
        _context = context;
        fixed (byte* name = "_NET_WM_PID\0"u8)
        {
            _pidAtom = XInternAtom(query, name, 0);
        }

        _active = this;
        _thread = new Thread(Listen) { IsBackground = true, Name = "pointer tap" };
        _thread.Start();
    }

    public static PointerTap? TryStart(Action<string> log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || _active is not null)
        {
            return null;
        }

        try
        {
            var control = XOpenDisplay(IntPtr.Zero);
            if (control == IntPtr.Zero)
            {
                return null;
            }

            var data = XOpenDisplay(IntPtr.Zero);

            // The listening thread's own connection for asking which window is under the pointer.
            var query = XOpenDisplay(IntPtr.Zero);
            int major = 0, minor = 0;
            if (data == IntPtr.Zero || query == IntPtr.Zero || XRecordQueryVersion(control, &major, &minor) == 0)
            {
                log("input: the X server has no RECORD extension; instant taps are read from the sampled state");
                Close(control, data);
                Close(query, IntPtr.Zero);
                return null;
            }

            var range = XRecordAllocRange();
            ((byte*)range)[18] = ButtonPress; // device_events.first
            ((byte*)range)[19] = MotionNotify; // device_events.last
            var clients = AllClients;
            var context = XRecordCreateContext(control, 0, &clients, 1, &range, 1);
            XFree(range);
            XSync(control, 0);
            if (context == 0)
            {
                Close(control, data);
                Close(query, IntPtr.Zero);
                return null;
            }

            return new PointerTap(control, data, query, context);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log("input: no X record library (" + e.Message + "); instant taps are read from the sampled state");
            return null;
        }
    }

    /// <summary>Whether the listening thread still runs.</summary>
    public bool Running => _thread.IsAlive;

    public bool TryTake(out TapEvent e) => _events.TryDequeue(out e);

    public void Clear() => _events.Clear();

    /// <summary>
    /// Stops listening. The recording context and the connections are freed only once the listening
    /// thread has left the X library; a thread that does not end keeps them (the process is ending).
    /// </summary>
    public void Dispose()
    {
        if (_active != this)
        {
            return;
        }

        _active = null;
        XRecordDisableContext(_control, _context);
        XSync(_control, 0);
        if (!_thread.Join(TimeSpan.FromMilliseconds(300)))
        {
            return;
        }

        XRecordFreeContext(_control, _context);
        XSync(_control, 0);
        Close(_control, _data);
        Close(_query, IntPtr.Zero);
    }

    private static void Close(IntPtr a, IntPtr b)
    {
        if (a != IntPtr.Zero)
        {
            XCloseDisplay(a);
        }

        if (b != IntPtr.Zero)
        {
            XCloseDisplay(b);
        }
    }

    private void Listen() => XRecordEnableContext(_data, _context, &Intercept, IntPtr.Zero);

    [UnmanagedCallersOnly]
    private static void Intercept(IntPtr closure, InterceptData* data)
    {
        try
        {
            if (data->Category == 0 && data->Data != null && data->DataLength >= 8 && _active is { } tap)
            {
                var ev = data->Data;
                var type = ev[0] & 0x7F;
                if (type is ButtonPress or ButtonRelease or MotionNotify)
                {
                    var kind = type switch
                    {
                        ButtonPress => TapKind.Press,
                        ButtonRelease => TapKind.Release,
                        _ => TapKind.Motion,
                    };
                    var rootX = *(short*)(ev + 20);
                    var rootY = *(short*)(ev + 22);
                    var ours = kind != TapKind.Motion && tap.OwnWindowUnderPointer();
                    tap._events.Enqueue(new TapEvent(kind, ev[1], rootX, rootY, Stopwatch.GetTimestamp(), ours));
                }
            }
        }
        finally
        {
            XRecordFreeData(data);
        }
    }

    /// <summary>Whether the deepest window under the pointer, through the top-most one, is this process's.</summary>
    private bool OwnWindowUnderPointer()
    {
        var window = XDefaultRootWindow(_query);
        for (var depth = 0; depth < 16; depth++)
        {
            nuint root, child;
            int rx, ry, wx, wy;
            uint mask;
            if (XQueryPointer(_query, window, &root, &child, &rx, &ry, &wx, &wy, &mask) == 0 || child == 0)
            {
                break;
            }

            window = child;
            if (PidOf(window) == Environment.ProcessId)
            {
                return true;
            }
        }

        return false;
    }

    private long PidOf(nuint window)
    {
        nuint actualType;
        int actualFormat;
        nuint count, after;
        byte* value = null;
        if (XGetWindowProperty(_query, window, _pidAtom, 0, 1, 0, PropertyCardinal, &actualType, &actualFormat, &count, &after, &value) != 0 || value == null)
        {
            return -1;
        }

        // Format-32 properties come back as longs.
        var pid = actualFormat == 32 && count == 1 ? (long)*(nint*)value : -1;
        XFree(value);
        return pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct InterceptData
    {
        public nuint IdBase;
        public nuint ServerTime;
        public nuint ClientSeq;
        public int Category;
        public int ClientSwapped;
        public byte* Data;
        public nuint DataLength;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XInternAtom(IntPtr display, byte* name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint reqType, nuint* actualType, int* actualFormat, nuint* count, nuint* bytesAfter, byte** value);

    [LibraryImport(Xtst)]
    private static partial int XRecordQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport(Xtst)]
    private static partial void* XRecordAllocRange();

    [LibraryImport(Xtst)]
    private static partial nuint XRecordCreateContext(IntPtr display, int datumFlags, nuint* clients, int clientCount, void** ranges, int rangeCount);

    [LibraryImport(Xtst)]
    private static partial int XRecordEnableContext(IntPtr display, nuint context, delegate* unmanaged<IntPtr, InterceptData*, void> callback, IntPtr closure);

    [LibraryImport(Xtst)]
    private static partial int XRecordDisableContext(IntPtr display, nuint context);

    [LibraryImport(Xtst)]
    private static partial int XRecordFreeContext(IntPtr display, nuint context);

    [LibraryImport(Xtst)]
    private static partial void XRecordFreeData(InterceptData* data);
}
