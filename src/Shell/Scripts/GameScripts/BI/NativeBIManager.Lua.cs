public static partial class NativeBIManager
{
    /// <summary>The form Lua binds to: the Lua binding turns no number into an enumeration value.</summary>
    public static void LogBI_SDK(int eventId, int status, int type = 0, string reason = "") =>
        LogBI_SDK((LoadTypeEnum)eventId, status, type, reason);
}
