using System.Reflection;

namespace LuaCore.Binding;

/// <summary>The environment's own Lua code, embedded in this assembly from the Lua folder.</summary>
static class LuaSources
{
    public static string Read(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("LuaCore.Lua." + name + ".lua")
            ?? throw new InvalidOperationException("missing embedded Lua source " + name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
