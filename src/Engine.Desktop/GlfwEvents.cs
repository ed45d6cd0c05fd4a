using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Desktop;

/// <summary>One mouse report of the window system: a move (<see cref="Button"/> -1) or a button change, in window pixels (y down).</summary>
readonly record struct WindowMouseEvent(float X, float Y, int Button, bool Pressed);

/// <summary>One key report of the window system: a key (its GLFW key code, as Raylib's keys number them) pressed or released, or (<see cref="Key"/> -1) a typed code point.</summary>
readonly record struct WindowKeyEvent(int Key, bool Pressed, int Codepoint);

/// <summary>
/// Hears every mouse button change and move, key press and release and typed character the window system
/// reports, in order. Raylib keeps only the state at the end of its event poll, so a press and a release
/// that arrive in one poll (a quick click or key stroke from a touchpad or a tool) leave no trace there.
/// Raylib links GLFW in privately without exporting it; the GLFW entry points are found through the
/// library's symbol table, and Raylib's own callbacks are chained so its state stays as it was. Where that
/// cannot be done (no ELF symbol table), <see cref="Install"/> answers false and the caller polls instead.
/// </summary>
static unsafe class GlfwEvents
{
    const int MaxQueued = 4096;
    static readonly List<WindowMouseEvent> s_mouse = [];
    static readonly List<WindowKeyEvent> s_keys = [];
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_prevButton;
    static delegate* unmanaged[Cdecl]<nint, double, double, void> s_prevCursor;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_prevKey;
    static delegate* unmanaged[Cdecl]<nint, uint, void> s_prevChar;
    static float s_x, s_y;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the current window (call after it is open, on the main thread).</summary>
    public static bool Install(float x, float y)
    {
        Installed = false;
        s_mouse.Clear();
        s_keys.Clear();
        (s_x, s_y) = (x, y);
        var fns = Find("glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
        if (fns is null) return false;
        var window = ((delegate* unmanaged[Cdecl]<nint>)fns[0])();
        if (window == 0) return false;
        var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)fns[1];
        var setCursor = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)fns[2];
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)fns[3];
        var setChar = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)fns[4];
        s_prevButton = setButton(window, &OnButton);
        s_prevCursor = setCursor(window, &OnCursor);
        s_prevKey = setKey(window, &OnKey);
        s_prevChar = setChar(window, &OnChar);
        Installed = true;
        return true;
    }

    /// <summary>Hands over the mouse reports since the last call, oldest first.</summary>
    public static void DrainMouse(List<WindowMouseEvent> into)
    {
        into.AddRange(s_mouse);
        s_mouse.Clear();
    }

    /// <summary>Hands over the key reports and typed characters since the last call, oldest first.</summary>
    public static void DrainKeys(List<WindowKeyEvent> into)
    {
        into.AddRange(s_keys);
        s_keys.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_prevButton != null) s_prevButton(window, button, action, mods);
        // GLFW reports press (1) and release (0); a later version may add repeat, which changes nothing.
        if (action is 0 or 1 && s_mouse.Count < MaxQueued) s_mouse.Add(new WindowMouseEvent(s_x, s_y, button, action == 1));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnCursor(nint window, double x, double y)
    {
        if (s_prevCursor != null) s_prevCursor(window, x, y);
        (s_x, s_y) = ((float)x, (float)y);
        if (s_mouse.Count > 0 && s_mouse[^1].Button < 0) s_mouse[^1] = new WindowMouseEvent(s_x, s_y, -1, false);
        else if (s_mouse.Count < MaxQueued) s_mouse.Add(new WindowMouseEvent(s_x, s_y, -1, false));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_prevKey != null) s_prevKey(window, key, scancode, action, mods);
        // Press (1) and release (0); the system's own repeats (2) are left out: the engine repeats on its clock.
        if (action is 0 or 1 && key >= 0 && s_keys.Count < MaxQueued) s_keys.Add(new WindowKeyEvent(key, action == 1, 0));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnChar(nint window, uint codepoint)
    {
        if (s_prevChar != null) s_prevChar(window, codepoint);
        if (s_keys.Count < MaxQueued) s_keys.Add(new WindowKeyEvent(-1, true, (int)codepoint));
    }

    /// <summary>Addresses of local functions of the loaded Raylib library, or null when any is missing.</summary>
    internal static nint[]? Find(params string[] names)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor)) return null;
            var path = MappedFile(anchor);
            if (path is null) return null;
            var symbols = ElfSymbols(File.ReadAllBytes(path), [.. names, "InitWindow"]);
            if (!symbols.TryGetValue("InitWindow", out var anchorValue)) return null;
            long bias = anchor - (long)anchorValue;
            var found = new nint[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                if (!symbols.TryGetValue(names[i], out var v) || v == 0) return null;
                found[i] = (nint)(bias + (long)v);
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The file mapped at the address, from /proc/self/maps.</summary>
    static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong from = Convert.ToUInt64(line[..dash], 16), to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>Values of the named function symbols in a 64-bit little-endian ELF file's .symtab.</summary>
    static Dictionary<string, ulong> ElfSymbols(byte[] f, string[] names)
    {
        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return result;
        var span = f.AsSpan();
        long shoff = BitConverter.ToInt64(f, 0x28);
        int shentsize = BitConverter.ToUInt16(f, 0x3A), shnum = BitConverter.ToUInt16(f, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            long sh = shoff + (long)s * shentsize;
            if (BitConverter.ToUInt32(f, (int)sh + 4) != 2) continue; // SHT_SYMTAB
            long off = BitConverter.ToInt64(f, (int)sh + 0x18), size = BitConverter.ToInt64(f, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(f, (int)sh + 0x28);
            long entsize = BitConverter.ToInt64(f, (int)sh + 0x38);
            long strSh = shoff + (long)link * shentsize;
            long strOff = BitConverter.ToInt64(f, (int)strSh + 0x18);
            for (long e = off; e + entsize <= off + size; e += entsize)
            {
                if ((f[e + 4] & 0xF) != 2) continue; // STT_FUNC
                long nameAt = strOff + BitConverter.ToUInt32(f, (int)e);
                int end = span[(int)nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(f, (int)nameAt, end);
                if (wanted.Contains(name)) result[name] = BitConverter.ToUInt64(f, (int)e + 8);
            }
        }
        return result;
    }
}
