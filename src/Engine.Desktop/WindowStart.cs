using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Opens the Raylib window, or says why it could not. Raylib goes on after its window layer fails to
/// start (a display that refuses the connection on a busy machine, though it answered a moment before)
/// and then crashes in its first GL call. So GLFW is started here first, Raylib's own start of it is then
/// a no-op, and a failure comes back with GLFW's own reason; afterwards the window must report ready.
/// </summary>
static unsafe class WindowStart
{
    public const string NotReady = "the window library did not report the window ready";

    public static string? Open(int width, int height, string title)
    {
        if (WhyGlfwCannotStart() is { } why) return why;
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady() ? null : NotReady;
    }

    static string? WhyGlfwCannotStart()
    {
        var fns = GlfwEvents.Find("glfwInit", "glfwGetError");
        if (fns is null) return null; // GLFW cannot be reached directly: Raylib's start alone decides
        if (((delegate* unmanaged[Cdecl]<int>)fns[0])() != 0) return null;
        byte* description = null;
        ((delegate* unmanaged[Cdecl]<byte**, int>)fns[1])(&description);
        var text = description == null ? null : Marshal.PtrToStringUTF8((nint)description);
        return string.IsNullOrWhiteSpace(text) ? "the window library could not start" : text;
    }
}
