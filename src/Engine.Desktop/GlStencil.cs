/*
 * Nests UI masks by keeping a depth count per pixel in the stencil buffer. Reading Available
 * resolves the GL entry points once, and every other call goes through those pointers unchecked,
 * so it must have returned true first. Begin zeroes the counts, Write raises or lowers them over a
 * mask's shape, Test limits drawing to one depth, and End restores plain drawing. The state set
 * here is global to the GL context and stays until the next call changes it.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The few OpenGL stencil calls rlgl does not wrap, taken from the function pointers Raylib's own GL
/// loader filled in. Unavailable (and stencil masks fall back to their rectangles) when they are missing.
/// </summary>
internal static unsafe class GlStencil
{
    public const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400;
    public const uint Equal = 0x0202, Always = 0x0207, Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03;

    static delegate* unmanaged<uint, int, uint, void> s_func;
    static delegate* unmanaged<uint, uint, uint, void> s_op;
    static delegate* unmanaged<byte, byte, byte, byte, void> s_colorMask;
    static delegate* unmanaged<int, void> s_clearStencil;
    static delegate* unmanaged<uint, void> s_clear, s_enable, s_disable;
    static bool s_loaded, s_available;

    public static bool Available
    {
        get
        {
            if (!s_loaded) Load();
            return s_available;
        }
    }

    static void Load()
    {
        // Set before the attempt, so a failure is final and its warning is logged once. A first
        // read before Raylib has loaded GL would therefore keep masks off for the whole run.
        s_loaded = true;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            // The export is a variable that holds the function's address, hence the extra
            // dereference; 0 means the export is missing or was never filled in.
            nint Fn(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
            var func = Fn("glStencilFunc");
            var op = Fn("glStencilOp");
            var mask = Fn("glColorMask");
            var clearStencil = Fn("glClearStencil");
            var clear = Fn("glClear");
            var enable = Fn("glEnable");
            var disable = Fn("glDisable");
            if (func == 0 || op == 0 || mask == 0 || clearStencil == 0 || clear == 0 || enable == 0 || disable == 0)
            {
                Debug.LogWarning("OpenGL stencil functions are not available; masks clip to their rectangles.");
                return;
            }
            s_func = (delegate* unmanaged<uint, int, uint, void>)func;
            s_op = (delegate* unmanaged<uint, uint, uint, void>)op;
            s_colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)mask;
            s_clearStencil = (delegate* unmanaged<int, void>)clearStencil;
            s_clear = (delegate* unmanaged<uint, void>)clear;
            s_enable = (delegate* unmanaged<uint, void>)enable;
            s_disable = (delegate* unmanaged<uint, void>)disable;
            s_available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"OpenGL stencil functions are not available ({e.Message}); masks clip to their rectangles.");
        }
    }

    public static void Begin()
    {
        s_clearStencil(0);
        s_clear(StencilBufferBit);
        s_enable(StencilTest);
    }

    public static void End()
    {
        s_disable(StencilTest);
        // Write may have left colour off, which would make later drawing and colour clears
        // invisible.
        s_colorMask(1, 1, 1, 1);
    }

    /// <summary>Draw where the stencil equals the depth, changing nothing.</summary>
    public static void Test(int depth)
    {
        s_func(Equal, depth, 0xFF);
        s_op(Keep, Keep, Keep);
        s_colorMask(1, 1, 1, 1);
    }

    /// <summary>Draw everywhere (graphics that masks do not clip).</summary>
    public static void Ignore()
    {
        s_func(Always, 0, 0xFF);
        s_op(Keep, Keep, Keep);
        s_colorMask(1, 1, 1, 1);
    }

    /// <summary>Where the stencil equals the depth, add (or take away) one; colour only when asked.</summary>
    public static void Write(int depth, bool increment, bool color)
    {
        // A pixel covered twice by one mask still counts once: after 1 becomes 2 it no longer
        // equals depth 1. Test(2) then passes only inside both masks, and Write(2, false, ...)
        // over the same shape returns it to 1.
        s_func(Equal, depth, 0xFF);
        s_op(Keep, Keep, increment ? Incr : Decr);
        byte c = color ? (byte)1 : (byte)0;
        s_colorMask(c, c, c, c);
    }
}
