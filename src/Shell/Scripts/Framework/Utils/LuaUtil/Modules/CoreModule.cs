using LuaCore.Modules;

/// <summary>
/// "core": the file pack for Lua. <c>core.exists(path)</c> tells whether the pack holds the file;
/// <c>core.read(path)</c> answers its bytes, or nil and a message. Paths are relative to the pack, with "/".
/// </summary>
public sealed class CoreModule : NativeModule
{
    public const string Name = "core";

    public override IReadOnlyList<string> Names { get; } = [Name];

    public override string Source => """
        local raising = ...
        return { exists = raising.exists, read = raising.read }
        """;

    public override IEnumerable<(string, NativeFunction)> Functions() =>
    [
        ("exists", L => { L.PushBoolean(CoreLib.core_ExistFileInPack(LuaArgs.Text(L, 1, "exists"))); return 1; }),
        ("read", Read),
    ];

    static int Read(KeraLua.Lua L)
    {
        var path = LuaArgs.Text(L, 1, "read");
        if (!CoreLib.core_ExistFileInPack(path)) return LuaArgs.NilAnd(L, $"'{path}' is not in the pack");
        int length = 0;
        L.PushBuffer(CoreLib.ReadFileContentInPack(path, ref length));
        return 1;
    }
}
