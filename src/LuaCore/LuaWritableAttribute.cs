namespace LuaCore;

/// <summary>
/// Marks a field or property of delegate type that Lua may set. Every other delegate-typed member is
/// read-only to Lua, so a script cannot swap the code behind a native service.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LuaWritableAttribute : Attribute;
