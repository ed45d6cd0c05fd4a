using NLua;

/// <summary>A screen's root: hands a Lua table to every binder below it, inactive ones included.</summary>
public class UIPanel : Behaviour
{
    const int InitialBinders = 32;

    [NonSerializedField]
    public List<IBinder> binders = new(InitialBinders);

    [NonSerializedField]
    public LuaTable? bindTable;

    public void BindLua(LuaTable table)
    {
        if (table is null)
        {
            Debug.LogWarning($"UIPanel '{name}': BindLua needs a table.");
            return;
        }
        bindTable = table;
        binders.Clear();
        binders.AddRange(GetComponentsInChildren<IBinder>(true));
        foreach (var binder in binders) binder.Bind(table);
    }

    public LuaTable? GetBindTable() => bindTable;

    /// <summary>Unbinds the binders of the last <see cref="BindLua"/>; the hierarchy is not gathered again.</summary>
    public void UnBindLua()
    {
        bindTable = null;
        // Destroyed binders too: one that never woke was not unbound by its own destruction.
        foreach (var binder in binders) binder.UnBind();
    }

    protected override void OnDestroy() => UnBindLua();
}
