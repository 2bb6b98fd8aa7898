using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A window cannot be opened: <see cref="Exception.Message"/> is one line saying why.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Checks, before raylib starts GLFW, that a window can open on X: the X client library loads,
/// the display in DISPLAY answers, it offers GLX, and an OpenGL context can be made on it. raylib
/// goes on after GLFW fails and dies of a segmentation fault, so each of these is asked here
/// first, where a failure is still one line of text. Other systems are not checked.
///
/// An X server resets when its last client leaves, and drops whoever connects meanwhile; so the
/// connection that asked stays open (<see cref="Release"/>, once the window holds its own), and
/// a display that hangs up at once is asked again a few times before it counts as unserved.
/// </summary>
public static class DisplayCheck
{
    const string X11 = "libX11.so.6";
    const string GL = "libGL.so.1";
    const int Attempts = 8;
    static readonly object Gate = new();
    static IntPtr _held, _x11;

    /// <summary>Null when a window can open, else the reason in one line.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        lock (Gate)
        {
            if (_held != IntPtr.Zero) return null;
            return Ask();
        }
    }

    /// <summary>Closes the connection the check kept open.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (_held == IntPtr.Zero) return;
            Fn<XCloseDisplayFn>(_x11, "XCloseDisplay")(_held);
            _held = IntPtr.Zero;
        }
    }

    static string? Ask()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        // .NET's copy of the environment can differ from the native one that Xlib reads.
        var native = Marshal.PtrToStringUTF8(NativeGetEnv("DISPLAY"));
        if (!string.IsNullOrEmpty(native)) name = native;
        if (string.IsNullOrEmpty(name)) return "Cannot open a window: no display (DISPLAY is not set; on a machine without a screen, run under xvfb-run)";
        if (!NativeLibrary.TryLoad(X11, out var x11)) return $"Cannot open a window: the X11 client library ({X11}) is not installed";
        if (!NativeLibrary.TryLoad(GL, out var gl)) return $"Cannot open a window: OpenGL ({GL}) is not installed";
        // Mesa prints its own lines about a driver it cannot load; the reason below says it once.
        bool quiet = NativeGetEnv("LIBGL_DEBUG") == IntPtr.Zero && NativeSetEnv("LIBGL_DEBUG", "quiet", 0) == 0;
        try { return Probe(x11, gl, name); }
        catch (EntryPointNotFoundException ex) { return $"Cannot open a window: the X11 or OpenGL library is incomplete ({ex.Message})"; }
        finally { if (quiet) NativeUnsetEnv("LIBGL_DEBUG"); }
    }

    [DllImport("libc", EntryPoint = "getenv")]
    static extern IntPtr NativeGetEnv(string name);

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int NativeUnsetEnv(string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr XOpenDisplayFn(IntPtr name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int XCloseDisplayFn(IntPtr display);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int XDefaultScreenFn(IntPtr display);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int XSyncFn(IntPtr display, int discard);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr XSetErrorHandlerFn(IntPtr handler);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int XFreeFn(IntPtr data);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int XErrorHandler(IntPtr display, IntPtr errorEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GlxQueryExtensionFn(IntPtr display, out int errorBase, out int eventBase);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GlxChooseFBConfigFn(IntPtr display, int screen, int[] attributes, out int count);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GlxCreateNewContextFn(IntPtr display, IntPtr config, int renderType, IntPtr share, int direct);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void GlxDestroyContextFn(IntPtr display, IntPtr context);

    const int GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 0x1, GLX_DRAWABLE_TYPE = 0x8010, GLX_WINDOW_BIT = 0x1, GLX_DOUBLEBUFFER = 5, GLX_RGBA_TYPE = 0x8014;

    static T Fn<T>(IntPtr library, string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(library, name));

    static string? Probe(IntPtr x11, IntPtr gl, string name)
    {
        var open = Fn<XOpenDisplayFn>(x11, "XOpenDisplay");
        var close = Fn<XCloseDisplayFn>(x11, "XCloseDisplay");
        var display = open(IntPtr.Zero);
        for (int attempt = 1; display == IntPtr.Zero && attempt < Attempts; attempt++)
        {
            Thread.Sleep(25 * attempt); // a resetting server takes a moment; an absent one stays absent
            display = open(IntPtr.Zero);
        }
        if (display == IntPtr.Zero) return $"Cannot open a window: the display {name} does not answer (is its X server or Xvfb running?)";
        bool keep = false;
        try
        {
            if (Fn<GlxQueryExtensionFn>(gl, "glXQueryExtension")(display, out _, out _) == 0)
                return $"Cannot open a window: the display {name} has no OpenGL (GLX)";

            // Xlib's own handler ends the process on an X error; while probing, an error is an answer.
            var setHandler = Fn<XSetErrorHandlerFn>(x11, "XSetErrorHandler");
            var sync = Fn<XSyncFn>(x11, "XSync");
            int errors = 0;
            XErrorHandler handler = (_, _) => { errors++; return 0; };
            var previous = setHandler(Marshal.GetFunctionPointerForDelegate(handler));
            try
            {
                int screen = Fn<XDefaultScreenFn>(x11, "XDefaultScreen")(display);
                int[] wanted = [GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_DOUBLEBUFFER, 1, 0];
                var configs = Fn<GlxChooseFBConfigFn>(gl, "glXChooseFBConfig")(display, screen, wanted, out int count);
                if (configs == IntPtr.Zero || count == 0) return $"Cannot open a window: the display {name} offers no OpenGL visual";
                var context = Fn<GlxCreateNewContextFn>(gl, "glXCreateNewContext")(display, Marshal.ReadIntPtr(configs), GLX_RGBA_TYPE, IntPtr.Zero, 1);
                Fn<XFreeFn>(x11, "XFree")(configs);
                sync(display, 0);
                if (context != IntPtr.Zero) Fn<GlxDestroyContextFn>(gl, "glXDestroyContext")(display, context);
                sync(display, 0);
                if (context == IntPtr.Zero || errors > 0)
                    return $"Cannot open a window: OpenGL cannot start on the display {name} (is Mesa's driver package installed?)";
                keep = true;
                return null;
            }
            finally
            {
                setHandler(previous);
                GC.KeepAlive(handler);
            }
        }
        finally
        {
            if (keep) { _held = display; _x11 = x11; }
            else close(display);
        }
    }
}
