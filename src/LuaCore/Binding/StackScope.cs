using LuaState = KeraLua.Lua;

namespace LuaCore.Binding;

/// <summary>Restores the Lua stack to the height it had when the scope began, on every way out.</summary>
readonly ref struct StackScope
{
    readonly LuaState _state;
    public readonly int Top;

    public StackScope(LuaState state)
    {
        _state = state;
        Top = state.GetTop();
    }

    public void Dispose() => _state.SetTop(Top);
}
