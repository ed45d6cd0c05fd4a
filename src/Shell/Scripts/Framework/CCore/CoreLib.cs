using LuaCore.FilePack;

/// <summary>
/// The file-pack and patch entry points of the core library. No native library exists on the desktop:
/// the entry points keep their names and run the managed pack of <see cref="FilePackCore"/>, whose root is
/// the patch folder in the persistent-data folder unless a pack is opened elsewhere.
/// </summary>
public static class CoreLib
{
    public const string LUADLL = "luacore";
    public const string PatchFolderName = "patch";

    public delegate void core_PatchPrgsUpdate(float prgs);

    static FilePackCore? s_core;
    static readonly object s_gate = new();

    static FilePackCore Core
    {
        get
        {
            lock (s_gate)
                return s_core ??= new FilePackCore(Path.Combine(Application.persistentDataPath, PatchFolderName));
        }
    }

    /// <summary>Replaces the core (a new process start, or tests with their own folders).</summary>
    internal static void Reset(string? packRoot = null)
    {
        lock (s_gate) s_core = packRoot is null ? null : new FilePackCore(packRoot);
    }

    public static void core_Init() => Core.Init();
    public static void core_Destroy() => Core.Destroy();
    public static void core_SetAppPath(string appDataPath, string appPersistentPath) => Core.SetAppPath(appDataPath, appPersistentPath);
    public static bool core_OpenFilePack2Patch(string packDir) => Core.OpenPack(packDir);
    public static bool core_SaveFilePackPatch() => Core.SavePatch();
    public static bool core_OpenFilePack2Game(string packDir) => Core.OpenPack(packDir);
    public static void core_CloseFilePack() => Core.ClosePack();
    public static bool core_ExistFileInPack(string relPath) => Core.ExistFileInPack(relPath);

    public static byte[] core_ReadFileContentInPack(string path, out int dataLen)
    {
        var bytes = Core.ReadFileContentInPack(path);
        dataLen = bytes.Length;
        return bytes;
    }

    /// <summary>Managed buffers need no freeing; kept so callers read as they always have.</summary>
    public static void core_DeleteHeapBuffer(byte[]? ptr) { }

    public static bool core_ApplyPatch(string patchFile, core_PatchPrgsUpdate update) =>
        Core.ApplyPatch(patchFile, update is null ? null : p => update(p));

    public static void InitCore() => core_Init();
    public static void DestroyCore() => core_Destroy();

    public static byte[] ReadFileContentInPack(string path, ref int dataLen)
    {
        var buffer = core_ReadFileContentInPack(path, out dataLen);
        try
        {
            var copy = new byte[dataLen];
            Array.Copy(buffer, copy, dataLen);
            return copy;
        }
        finally
        {
            core_DeleteHeapBuffer(buffer);
        }
    }
}
