namespace LuaCore;

/// <summary>
/// Marks the static <c>Type[]</c> field that lists the classes a program publishes to Lua. The Lua glue
/// generator reads the list at build time and writes native functions for the members it can serve; the
/// list is still what is handed to <see cref="LuaEnv"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LuaPublishingListAttribute : Attribute;
