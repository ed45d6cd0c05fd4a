using NLua;

/// <summary>
/// Stores its widget in the bound Lua table under <see cref="bindID"/>. Stores are raw (no metamethods),
/// so a table with a <c>__newindex</c> cannot raise an error back into native code.
/// </summary>
public class UIBinder<T> : IBinder where T : Component
{
    const string SkippedFormat = "UIBinder on '{0}' skipped: {1}";

    public string bindID = "";
    public T? bindUI;
    public bool needParent;

    [NonSerializedField]
    public LuaTable? bindTable;

    public override void Bind(LuaTable table)
    {
        if (table is null)
        {
            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, SkippedFormat, name, "no table to bind to"));
            return;
        }
        if (string.IsNullOrEmpty(bindID))
        {
            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, SkippedFormat, name, "its bindID is empty"));
            return;
        }
        bindTable = table;
        Store(table, bindUI.IsAlive() ? bindUI : null);
    }

    public override void UnBind()
    {
        if (bindTable is null) return;
        var table = bindTable;
        bindTable = null;
        if (!string.IsNullOrEmpty(bindID)) Store(table, null);
    }

    public override void ReBind(LuaTable table)
    {
        bindTable = null;
        Bind(table);
    }

    void Store(LuaTable table, object? value)
    {
        // Without the environment (the host is gone at quit) no Lua code can read the table any more.
        var env = LuaManager.instance.IsAlive() ? LuaManager.instance!.m_luaEnv : null;
        env?.RawSet(table, bindID, value);
    }

    protected override void OnDestroy() => UnBind();
}
