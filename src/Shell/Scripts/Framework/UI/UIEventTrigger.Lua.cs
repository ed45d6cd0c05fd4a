using Engine.UI;
using LuaCore;

/// <summary>The toggle routing only Lua uses.</summary>
public partial class UIEventTrigger
{
    /// <summary>Held for Lua only.</summary>
    [LuaWritable] public ToggleEvtCallBack? onToggleEvent { get => m_onToggleEvent; set => LuaCallbacks.Replace(ref m_onToggleEvent, value); }

    // The callback each toggle calls now, released when a later call replaces it.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Toggle, ToggleEvtCallBack?> s_toggleCallbacks = [];

    /// <summary>
    /// Routes a toggle's changes to the callback: the listeners code added before are removed, those set up in the
    /// scene stay. The toggle keeps the callback from then on.
    /// </summary>
    public static void ToggleEventForLua(Toggle? tg, ToggleEvtCallBack? onToggleEvent)
    {
        if (!tg.IsAlive()) { LuaEnv.Release(onToggleEvent); return; }
        tg!.onValueChanged.RemoveAllListeners();
        if (s_toggleCallbacks.TryGetValue(tg, out var old) && !ReferenceEquals(old, onToggleEvent)) LuaEnv.Release(old);
        s_toggleCallbacks.AddOrUpdate(tg, onToggleEvent);
        var target = tg.gameObject;
        tg.onValueChanged.AddListener(isOn => onToggleEvent?.Invoke(target, isOn));
    }
}
