/*
 * Checks the Lua-side protobuf module against descriptors and messages built with Google.Protobuf.
 * Each test serialises a descriptor set, hands it to Lua as a global string, loads it with pb.load
 * and runs one script whose return values come back as an array to compare. The descriptors are
 * assembled by hand from small helpers, so no generated code is needed for the game messages.
 * Encoded bytes leave Lua as hex text, through a helper function that the constructor defines
 * before any test script runs.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaCore.Modules;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace LuaCore.Tests;

public sealed class PbModuleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so globals and loaded schemas from one test
    /// do not reach another.
    /// </summary>
    readonly LuaEnv _env = new([]);

    public PbModuleTests()
    {
        _env.Preload(new PbModule());
        _env.Preload(new UInt64Module());
        // Defines the global function hex in this environment; later DoString calls on the same
        // environment can then use it.
        _env.DoString(ModuleTestLua.Hex);
    }

    public void Dispose() => _env.Dispose();

    static FieldDescriptorProto Field(string name, int number, FieldType type, bool repeated = false, string? typeName = null)
    {
        // A map field is also built with repeated set, because descriptors have no separate label
        // for maps.
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = repeated ? FieldLabel.Repeated : FieldLabel.Optional };
        // The generated string properties reject null, so scalar fields leave TypeName unset.
        // Message and enum fields need the full name with a leading dot, such as ".game.Item".
        if (typeName is not null) f.TypeName = typeName;
        return f;
    }

    /// <summary>
    /// proto3 "game.proto": Item { int64 id; string name; repeated sint32 counts; }
    /// Bag { uint64 owner; repeated Item items; map&lt;string, int64&gt; totals; Kind kind; repeated int64 stamps; bytes blob; fixed64 seed; enum Kind { NONE; RARE; } }
    /// </summary>
    internal static FileDescriptorProto GameFile()
    {
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(Field("id", 1, FieldType.Int64));
        item.Field.Add(Field("name", 2, FieldType.String));
        item.Field.Add(Field("counts", 3, FieldType.Sint32, repeated: true));

        // A map is described as a repeated nested message marked MapEntry, with the key as field 1
        // and the value as field 2. That marking is what lets the Lua script treat totals as a
        // table keyed by string.
        var entry = new DescriptorProto { Name = "TotalsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, FieldType.String));
        entry.Field.Add(Field("value", 2, FieldType.Int64));
        var kind = new EnumDescriptorProto { Name = "Kind" };
        // A proto3 enum must start with a value numbered zero.
        kind.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "RARE", Number = 1 });

        var bag = new DescriptorProto { Name = "Bag" };
        bag.NestedType.Add(entry);
        bag.EnumType.Add(kind);
        bag.Field.Add(Field("owner", 1, FieldType.Uint64));
        bag.Field.Add(Field("items", 2, FieldType.Message, repeated: true, typeName: ".game.Item"));
        bag.Field.Add(Field("totals", 3, FieldType.Message, repeated: true, typeName: ".game.Bag.TotalsEntry"));
        bag.Field.Add(Field("kind", 4, FieldType.Enum, typeName: ".game.Bag.Kind"));
        bag.Field.Add(Field("stamps", 5, FieldType.Int64, repeated: true));
        bag.Field.Add(Field("blob", 6, FieldType.Bytes));
        bag.Field.Add(Field("seed", 7, FieldType.Fixed64));

        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        // The order matters to the tests: Bag is MessageType[1] in C# and message_type[2] in Lua,
        // and its second field is items.
        file.MessageType.Add(item);
        file.MessageType.Add(bag);
        return file;
    }

    /// <summary>
    /// Packs the files into the FileDescriptorSet bytes that pb.load reads, the same form a
    /// compiled schema has.
    /// </summary>
    static byte[] SetOf(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    [Fact]
    public void A_nested_message_with_repeated_and_64_bit_fields_round_trips()
    {
        _env.SetGlobal("SCHEMA", SetOf(GameFile()));
        // The values sit at the edges of their types. 9007199254740993 is 2^53 + 1, which a double
        // cannot hold, so a detour through floating point would change it. The -1 in owner stands
        // for the largest uint64, and the blob holds a zero byte and a non-UTF-8 byte to show that
        // strings cross byte for byte.
        var r = _env.DoString("""
            local pb = require("pb")
            assert(pb.load(SCHEMA))
            local bag = {
                owner = -1, kind = "RARE", seed = math.mininteger, blob = "\0\255\1",
                stamps = { math.maxinteger, math.mininteger, 0, -1 },
                totals = { gold = 9007199254740993, ["☃"] = -5 },
                items = { { id = math.mininteger, name = "Épée ⚔", counts = { -1, 0, 2147483647, -2147483648 } }, { id = 7 } },
            }
            local bytes = pb.encode("game.Bag", bag)
            local back = assert(pb.decode(".game.Bag", bytes))
            local i1, i2 = back.items[1], back.items[2]
            return back.owner == -1, back.kind, back.seed == math.mininteger, hex(back.blob),
                   back.stamps[1] == math.maxinteger and back.stamps[2] == math.mininteger and back.stamps[3] == 0 and back.stamps[4] == -1 and #back.stamps,
                   back.totals.gold == 9007199254740993 and back.totals["☃"] == -5,
                   i1.id == math.mininteger, i1.name, table.concat(i1.counts, ","), i2.id, i2.name, i2.counts,
                   pb.enum("game.Bag.Kind", "RARE"), pb.enum("game.Bag.Kind", 0), (pb.type("game.Item"))
            """);
        // The 4 is the length of stamps, which the Lua "and" chain yields only when all four
        // comparisons hold. The second item was given just an id, so its name and counts come back
        // as nil, not as an empty string or table. Enums decode to their names, and pb.enum maps
        // both ways, from "RARE" to 1 and from 0 to "NONE".
        Assert.Equal<object?>([true, "RARE", true, "00FF01", 4L, true, true, "Épée ⚔", "-1,0,2147483647,-2147483648", 7L, null, null, 1L, "NONE", ".game.Item"], r);
    }

    [Fact]
    public void Messages_cross_with_the_protobuf_library_in_both_directions()
    {
        // descriptor.proto describes itself with nested messages, enums, packed and unpacked repeated fields and 64-bit values.
        _env.SetGlobal("SCHEMA", SetOf(DescriptorReflection.Descriptor.ToProto()));
        // Lua writes the message here and the library reads it below, so an encoding error that
        // the module's own decoder would mirror still shows up.
        var fromLua = _env.DoString("""
            local pb = require("pb")
            assert(pb.load(SCHEMA))
            return hex(pb.encode("google.protobuf.FileDescriptorProto", {
                name = "game.proto", package = "game", syntax = "proto3",
                message_type = { { name = "Item", field = { { name = "id", number = 1, type = "TYPE_INT64", label = "LABEL_OPTIONAL" } } } },
                options = { uninterpreted_option = { { positive_int_value = -1, negative_int_value = math.mininteger } } },
                source_code_info = { location = { { path = { 4, 0, 2, 0 }, span = { 1, 2, 3 } } } },
            }))
            """)[0];
        var parsed = FileDescriptorProto.Parser.ParseFrom(Convert.FromHexString((string)fromLua!));
        Assert.Equal("game.proto", parsed.Name);
        Assert.Equal(FieldType.Int64, parsed.MessageType[0].Field[0].Type);
        // Lua has only signed 64-bit integers, so -1 in an unsigned field carries the same bits as
        // ulong.MaxValue.
        Assert.Equal(ulong.MaxValue, parsed.Options.UninterpretedOption[0].PositiveIntValue);
        Assert.Equal(long.MinValue, parsed.Options.UninterpretedOption[0].NegativeIntValue);
        Assert.Equal([4, 0, 2, 0], parsed.SourceCodeInfo.Location[0].Path);

        var fromDotNet = GameFile();
        // This value reaches Lua as the integer -2; the script prints it through uint64.tostring
        // to get 18446744073709551614.
        fromDotNet.Options = new Google.Protobuf.Reflection.FileOptions { UninterpretedOption = { new UninterpretedOption { PositiveIntValue = ulong.MaxValue - 1 } } };
        fromDotNet.SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 1, 2, 3 } } } };
        _env.SetGlobal("MSG", fromDotNet.ToByteArray());
        var r = _env.DoString("""
            local f = require("pb").decode("google.protobuf.FileDescriptorProto", MSG)
            local bag = f.message_type[2]
            return bag.name, bag.field[2].type, bag.field[2].type_name, bag.nested_type[1].options.map_entry,
                   require("uint64").tostring(f.options.uninterpreted_option[1].positive_int_value), table.concat(f.source_code_info.location[1].path, ",")
            """);
        Assert.Equal<object?>(["Bag", "TYPE_MESSAGE", ".game.Item", true, "18446744073709551614", "4,1,2,3"], r);
    }

    [Fact]
    public void Bad_schemas_types_values_and_bytes_fail_as_the_library_does()
    {
        var broken = GameFile();
        // Points the items field of Bag at a type that no file in the set defines, so the schema
        // parses but cannot be linked.
        broken.MessageType[1].Field[1].TypeName = ".game.Missing";
        _env.SetGlobal("SCHEMA", SetOf(GameFile(), DescriptorReflection.Descriptor.ToProto()));
        _env.SetGlobal("BROKEN", SetOf(broken));
        // Load reports failure as false plus a message, decode as nil plus a message, and encode
        // by raising an error, which try catches and returns. BROKEN is loaded first, so the later
        // assert also shows that a failed load does not block a good one with the same names. In
        // "\10\200", 10 is the tag of field 1 with a length, and 200 has its continuation bit set,
        // so the length is cut off. The table deep contains itself, so only a depth limit can end
        // its encoding.
        var r = _env.DoString("""
            local pb = require("pb")
            local okBroken, whyBroken = pb.load(BROKEN)
            local okJunk = pb.load("\255\255\255")
            assert(pb.load(SCHEMA))
            local function try(f) local ok, e = pcall(f) return e end
            local nothing, why = pb.decode("game.Bag", "\10\200")
            local deep = {} deep.nested_type = { deep }
            return okBroken, whyBroken:find("game.Missing", 1, true) ~= nil, okJunk,
                   try(function() pb.encode("game.Nope", {}) end),
                   try(function() pb.encode("game.Item", { id = "seven" }) end),
                   try(function() pb.encode("game.Bag", { kind = "EPIC" }) end),
                   try(function() pb.encode("game.Bag", { items = 3 }) end),
                   nothing, why ~= nil,
                   try(function() pb.encode("google.protobuf.DescriptorProto", deep) end)
            """);
        Assert.Equal(false, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(false, r[2]);
        // The number after the chunk name is the script line of the failing call, counted from 1,
        // so adding or removing a script line above it changes these expectations.
        Assert.Equal("[string \"chunk\"]:9: type 'game.Nope' does not exist", r[3]);
        Assert.Equal("[string \"chunk\"]:10: bad argument #2 to 'encode' (integer expected for field 'id', got string)", r[4]);
        Assert.Equal("[string \"chunk\"]:11: bad argument #2 to 'encode' (unknown enum value 'EPIC' for field 'kind')", r[5]);
        Assert.Equal("[string \"chunk\"]:12: bad argument #2 to 'encode' (table expected for field 'items', got number)", r[6]);
        Assert.Null(r[7]);
        Assert.Equal(true, r[8]);
        Assert.StartsWith("[string \"chunk\"]:14: pb.encode: messages nested too deeply", (string)r[9]!);
    }
}
