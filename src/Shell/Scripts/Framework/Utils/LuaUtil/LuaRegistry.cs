/// <summary>
/// Every native class the Lua game may reach, and nothing else: each appears to Lua as
/// <c>CS.&lt;namespace&gt;.&lt;Class&gt;</c> (a class of the global namespace as <c>CS.&lt;Class&gt;</c>),
/// static members through the class, instance members through objects handed to Lua.
/// Add one line per class, in the section of its subsystem.
/// </summary>
public static class LuaRegistry
{
    public static readonly Type[] Classes =
    [
        // engine
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Rect),
        typeof(Color),
        typeof(Color32),
        typeof(Mathf),
        typeof(Object),
        typeof(GameObject),
        typeof(Transform),
        typeof(Component),
        typeof(Behaviour),
        typeof(Time),
        typeof(Prefs),
        typeof(Application),
        typeof(Screen),
        typeof(Debug),
        typeof(ObjectExtensions),

        // runtime foundation

        // resource loading

        // start-up, game states and Lua host
        typeof(Veltrano.Utils.LuaJsonUtil),

        // networking and server list

        // hot update and first-run preparation

        // local data

        // user-interface components

        // audio and platform services

        // batch-run writers
    ];
}
