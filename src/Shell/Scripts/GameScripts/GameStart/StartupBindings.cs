using System.Runtime.CompilerServices;

/// <summary>
/// What the toolbox asks of the game's start-up without naming it (Framework never uses GameScripts): the
/// start-up component and its threads, on which static code runs its routines, and the classes published to Lua.
/// Bound once, as the shell's module loads, before anything can ask.
/// </summary>
internal static class StartupBindings
{
#pragma warning disable CA2255 // the bindings must be in place whoever uses the shell first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Bind()
    {
        RoutineHosts.Bind(
            () => GameStart.Instance.IsAlive() ? GameStart.Instance : null,
            () => (GameStart.m_AsyncThreadTask, GameStart.m_MainThreadTask));
        LuaManager.ListPublished(static () => LuaRegistry.Classes);
    }
}
