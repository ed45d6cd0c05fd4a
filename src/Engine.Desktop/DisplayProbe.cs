using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib's window layer crashes the process, rather than
/// failing, when X offers no display or the display offers no OpenGL, so the host asks X and GLX first.
/// </summary>
static partial class DisplayProbe
{
    const string X11 = "libX11.so.6";
    const string Gl = "libGL.so.1";

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(Gl)]
    private static partial nint glXChooseVisual(nint display, int screen, int[] attributes);

    [LibraryImport(Gl)]
    private static partial nint glXCreateContext(nint display, nint visual, nint shareList, int direct);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(nint display, nint context);

    // GLX_RGBA, GLX_DOUBLEBUFFER, GLX_DEPTH_SIZE 16, None: what the window library asks for at the least.
    static readonly int[] VisualAttributes = [4, 5, 12, 16, 0];

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X client library (libX11) is missing";
        }
        if (display == 0) return $"the X display '{name}' cannot be opened";
        try
        {
            return WhyNoOpenGl(display, name);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    static string? WhyNoOpenGl(nint display, string name)
    {
        if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
            return $"the X display '{name}' has no GLX extension, so it cannot give an OpenGL context";
        try
        {
            var visual = glXChooseVisual(display, XDefaultScreen(display), VisualAttributes);
            if (visual == 0) return $"the X display '{name}' offers no OpenGL visual";
            try
            {
                var context = glXCreateContext(display, visual, 0, 1);
                if (context == 0) return $"the X display '{name}' cannot give an OpenGL context";
                glXDestroyContext(display, context);
                return null;
            }
            finally
            {
                XFree(visual);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL) is missing";
        }
    }
}
