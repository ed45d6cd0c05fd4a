using NLua;

/// <summary>The base of every binder: a component that publishes one widget into a screen's Lua table.</summary>
public class IBinder : Behaviour
{
    public virtual void Bind(LuaTable table) { }

    public virtual void UnBind() { }

    public virtual void ReBind(LuaTable table) { }
}
