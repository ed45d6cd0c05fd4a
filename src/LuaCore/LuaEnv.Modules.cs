using KeraLua;
using LuaCore.Binding;
using LuaCore.Modules;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace LuaCore;

/// <summary>
/// A module loader: gets the module name, may rewrite it into the path that names the loaded chunk, and
/// answers the module's bytes, or null or no bytes when it has no such module (the other searchers are tried next).
/// An exception it raises becomes the Lua error of the <c>require</c> that asked.
/// </summary>
public delegate byte[]? ModuleLoader(ref string filepath);

// Modules and the sandbox: modules come only from package.preload and the game's loaders, chunks are text.
public sealed partial class LuaEnv
{
    readonly List<ModuleLoader> _loaders = new();
    // Raw functions handed to Lua must outlive the state; the native side holds only their address.
    readonly LuaNativeFunction _readerFunction;

    public void AddLoader(ModuleLoader loader)
    {
        var L = State;
        using var scope = new StackScope(L);
        L.RawGetInteger(RegistryIndex, _handlerRef);
        if (L.LoadString(LuaSources.Read("searcher"), "=searcher") != LuaStatus.OK) throw new LuaError(L.ToString(-1, false) ?? "", "");
        L.PushCFunction(_readerFunction);
        L.PushInteger(_loaders.Count);
        PushLoadText(L);
        Finish(L, scope.Top, ProtectedCall(L, 3));
        _loaders.Add(loader);
    }

    // The native functions of built-in modules, kept alive for as long as the state may call them.
    readonly List<LuaNativeFunction> _moduleFunctions = new();

    /// <summary>Offers a built-in module to <c>require</c> under each of its names, through package.preload.</summary>
    public void Preload(NativeModule module)
    {
        var L = State;
        using var scope = new StackScope(L);
        L.RawGetInteger(RegistryIndex, _handlerRef);
        if (L.LoadString(LuaSources.Read("preload"), "=preload") != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1, false));
        L.NewTable();
        for (int i = 0; i < module.Names.Count; i++)
        {
            L.PushString(module.Names[i]);
            L.RawSetInteger(-2, i + 1);
        }
        if (L.LoadString(module.Source, "=" + module.Names[0]) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1, false));
        L.NewTable();
        foreach (var (name, function) in module.Functions())
        {
            var raw = ProtectModuleFunction(name, function);
            _moduleFunctions.Add(raw);
            L.PushCFunction(raw);
            L.SetField(-2, name);
        }
        Finish(L, scope.Top, ProtectedCall(L, 3));
    }

    // Answers true and the results, or false and the message; nothing escapes into the Lua machine.
    static LuaNativeFunction ProtectModuleFunction(string name, NativeFunction function) => state =>
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            int n = function(L);
            L.CheckStack(1);
            L.PushBoolean(true);
            L.Insert(-(n + 1));
            return n + 1;
        }
        catch (Exception e)
        {
            L.SetTop(0);
            L.PushBoolean(false);
            LuaArgs.PushText(L, e is LuaModuleError ? e.Message : name + ": " + e.Message);
            return 2;
        }
    };

    void PushLoadText(LuaState L)
    {
        _sandbox.PushFunctions(L);
        L.GetField(-1, "loadtext");
        L.Remove(-2);
    }

    int ReadModule(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        string path = L.ToString(2, false) ?? "";
        try
        {
            var index = (int)L.ToInteger(1);
            var bytes = index >= 0 && index < _loaders.Count ? _loaders[index](ref path) : null;
            L.PushBoolean(true);
            // Readers answer an empty array for a file they could not read: that is no module, not an empty one.
            if (bytes is null || bytes.Length == 0) L.PushNil(); else L.PushBuffer(StripBom(bytes));
            L.PushString(path);
            return 3;
        }
        catch (Exception e)
        {
            L.PushBoolean(false);
            L.PushString(e.Message);
            return 2;
        }
    }

    static byte[] StripBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;

    void Seal()
    {
        var L = State;
        using var scope = new StackScope(L);
        L.RawGetInteger(RegistryIndex, _handlerRef);
        if (L.LoadString(LuaSources.Read("seal"), "=seal") != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1, false));
        _sandbox.PushFunctions(L);
        PushPublishing(L);
        Finish(L, scope.Top, ProtectedCall(L, 1));
    }
}
