namespace LuaCore;

/// <summary>
/// Marks a parameter that Lua must give: a call from Lua with nil there is refused with a Lua error,
/// where native callers may still leave it out (a typed asset load, for one, whose type Lua forgot).
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class LuaRequiredAttribute : Attribute;
