using LuaCore;
using LuaCore.Modules;

/// <summary>
/// The built-in modules every Lua environment offers through package.preload: "socket.core" and
/// "socket", "pb", "core", "zlib", "lfs" and "uint64" (the unsigned view of 64-bit integers).
/// </summary>
public static class LuaModules
{
    public static LuaEnv Install(LuaEnv env)
    {
        env.Preload(new ZlibModule());
        env.Preload(new PbModule());
        env.Preload(new UInt64Module());
        env.Preload(new LfsModule(Application.persistentDataPath, Application.streamingAssetsPath));
        env.Preload(new SocketModule(SocketModule.AllowedHosts(Settings.Current)));
        env.Preload(new CoreModule());
        return env;
    }
}
