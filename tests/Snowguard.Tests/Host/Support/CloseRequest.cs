using System.Runtime.InteropServices;

namespace Snowguard.Tests.Host.Support;

/// <summary>What a window manager sends when the player clicks a window's close button: a WM_DELETE_WINDOW
/// client message (ICCCM) to the window, sent here through Xlib to every top-level window of that title on
/// the display. On a bare Xvfb there is no window manager to do it.</summary>
public static class CloseRequest
{
    private const int ClientMessage = 33;
    private const int XEventSize = 192;

    /// <summary>The number of windows asked to close; 0 when none of that title was found.</summary>
    public static int Send(string display, string title)
    {
        var dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero) throw new InvalidOperationException($"cannot open the X display {display}");
        try
        {
            var protocols = XInternAtom(dpy, "WM_PROTOCOLS", false);
            var delete = XInternAtom(dpy, "WM_DELETE_WINDOW", false);
            if (XQueryTree(dpy, XDefaultRootWindow(dpy), out _, out _, out var children, out var count) == 0) return 0;
            var sent = 0;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var window = (ulong)Marshal.ReadInt64(children, i * 8);
                    if (XFetchName(dpy, window, out var name) == 0 || name == IntPtr.Zero) continue;
                    var named = Marshal.PtrToStringUTF8(name);
                    XFree(name);
                    if (named != title) continue;
                    // XClientMessageEvent on a 64-bit system: type, serial, send_event, display, window,
                    // message_type, format, then five longs of data.
                    var e = new byte[XEventSize];
                    BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
                    BitConverter.TryWriteBytes(e.AsSpan(16), 1);
                    BitConverter.TryWriteBytes(e.AsSpan(24), (long)dpy);
                    BitConverter.TryWriteBytes(e.AsSpan(32), window);
                    BitConverter.TryWriteBytes(e.AsSpan(40), protocols);
                    BitConverter.TryWriteBytes(e.AsSpan(48), 32);
                    BitConverter.TryWriteBytes(e.AsSpan(56), delete);
                    if (XSendEvent(dpy, window, false, 0, e) != 0) sent++;
                }
            }
            finally
            {
                if (children != IntPtr.Zero) XFree(children);
            }
            XFlush(dpy);
            return sent;
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, byte[] xevent);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);
}
