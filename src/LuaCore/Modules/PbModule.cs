/*
 * Walks Lua tables and protobuf wire bytes field by field under the guidance of reflection
 * descriptors, with no message objects in between. Load merges a descriptor set into _files, Build
 * links the whole collection into descriptors, and Index publishes them in _messages and _enums,
 * where the other functions look types up, so a type has to be loaded before it is used. Encode
 * recurses through EncodeMessage and WriteValue, Decode through DecodeMessage and ReadValue. Both
 * work directly on the Lua stack, so a helper must leave it at the height its caller expects, and
 * table positions are passed as absolute indices.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using KeraLua;
using LuaCore.Binding;
using LuaState = KeraLua.Lua;

namespace LuaCore.Modules;

/// <summary>
/// "pb": Protocol Buffers for Lua tables. <c>pb.load</c> takes a compiled descriptor set (the bytes of a
/// FileDescriptorSet, as <c>protoc --descriptor_set_out</c> writes it); <c>pb.encode</c> and
/// <c>pb.decode</c> turn a table into a message of a named type and back. Fields are keyed by name;
/// repeated fields are arrays, maps are tables, enums decode as their names (numbers when unknown) and
/// encode from either, 64-bit values are Lua integers (unsigned ones in their unsigned view), and string
/// and bytes fields are Lua strings byte for byte.
/// </summary>
public sealed class PbModule : NativeModule
{
    public const string Name = "pb";
    /// <summary>
    /// Bounds the recursion in both directions. The outermost message has depth 0 and a depth above
    /// 64 is refused, so 64 levels below it still pass and the next one fails. Without the bound, a
    /// table that contains itself would recurse until a stack ran out.
    /// </summary>
    const int MaxDepth = 64;

    // Files that a descriptor set may import without carrying them.
    static readonly FileDescriptor[] WellKnown =
    [
        DescriptorReflection.Descriptor, AnyReflection.Descriptor, DurationReflection.Descriptor, EmptyReflection.Descriptor,
        FieldMaskReflection.Descriptor, StructReflection.Descriptor, TimestampReflection.Descriptor, WrappersReflection.Descriptor,
    ];

    /// <summary>
    /// The definitions are kept as well as the built descriptors, because a load builds the whole
    /// collection again, which lets new files import earlier ones. File names are unique in this
    /// list; ToDictionary in Build throws on a duplicate.
    /// </summary>
    readonly List<FileDescriptorProto> _files = new();
    /// <summary>
    /// Keyed by full name without a leading dot, with nested messages and map entry types included.
    /// Index replaces this dictionary and _enums as a pair instead of changing them in place.
    /// </summary>
    Dictionary<string, MessageDescriptor> _messages = new();
    Dictionary<string, EnumDescriptor> _enums = new();

    public override IReadOnlyList<string> Names { get; } = [Name];
    public override string Source => LuaSources.Read("pb");

    public override IEnumerable<(string, NativeFunction)> Functions() =>
    [
        ("load", Load),
        ("encode", Encode),
        ("decode", Decode),
        ("clear", L => { _files.Clear(); _messages = new(); _enums = new(); return 0; }),
        ("type", TypeOf),
        ("enum", EnumValue),
    ];

    // ---- schema ----

    // load(bytes): true, #bytes | false, message; the types loaded before stay when a set is refused.
    int Load(LuaState L)
    {
        // Stands outside the try, so an error about the argument itself is raised and not turned
        // into the false result.
        var bytes = LuaArgs.Bytes(L, 1, "load");
        try
        {
            var set = FileDescriptorSet.Parser.ParseFrom(bytes);
            // The merge works on a copy, and _files and the two indexes change after Build has
            // succeeded. A set that is refused, say for an import that cannot be found, thus
            // leaves the earlier schema usable.
            var files = new List<FileDescriptorProto>(_files);
            foreach (var f in set.File)
            {
                // A file replaces an earlier one of the same name, so a changed schema can be
                // loaded again; of two files with one name in the same set, the last wins. Types
                // that the replaced file alone declared drop out of the index.
                files.RemoveAll(old => old.Name == f.Name);
                files.Add(f);
            }
            var built = Build(files);
            _files.Clear();
            _files.AddRange(files);
            Index(built);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or DescriptorValidationException or ArgumentException or InvalidOperationException)
        {
            L.PushBoolean(false);
            LuaArgs.PushText(L, "pb.load: " + e.Message);
            return 2;
        }
        L.PushBoolean(true);
        L.PushInteger(bytes.Length);
        return 2;
    }

    // Dependencies first, as the descriptor builder wants them; well-known files fill in what a set leaves out.
    static IReadOnlyList<FileDescriptor> Build(List<FileDescriptorProto> files)
    {
        // Supplied files take precedence, since a well-known file is added just where its name is
        // still free. It is then reached through imports alone: it is built and indexed when some
        // loaded file imports it, directly or through others, and otherwise stays out.
        var byName = files.ToDictionary(f => f.Name);
        foreach (var wk in WellKnown)
            if (!byName.ContainsKey(wk.Name)) byName[wk.Name] = wk.ToProto();
        var ordered = new List<FileDescriptorProto>();
        // Marks the progress of a depth-first walk: no entry means not visited, false means the
        // file's imports are being visited, true means it is in the ordered list. Meeting false
        // again reveals an import cycle. If a imports b and b imports c, the order becomes c, b,
        // a, and a file that two others import is added once.
        var state = new Dictionary<string, bool>();
        void Visit(string name)
        {
            if (state.TryGetValue(name, out var done))
            {
                if (!done) throw new InvalidOperationException($"'{name}' imports itself");
                return;
            }
            if (!byName.TryGetValue(name, out var file)) throw new InvalidOperationException($"'{name}' is imported but not in the descriptor set");
            state[name] = false;
            foreach (var d in file.Dependency) Visit(d);
            state[name] = true;
            ordered.Add(file);
        }
        foreach (var f in files) Visit(f.Name);
        // The builder takes serialized files, hence the conversion back to bytes, and needs each
        // file after the ones it imports. The validation errors it raises end up in Load's catch.
        return FileDescriptor.BuildFromByteStrings(ordered.Select(f => f.ToByteString()));
    }

    /// <summary>
    /// Flattens nested declarations, so a message Inner declared inside a.Outer is found as
    /// "a.Outer.Inner". The new dictionaries start empty and are assigned once complete, so no
    /// descriptor of the previous build stays behind.
    /// </summary>
    void Index(IReadOnlyList<FileDescriptor> files)
    {
        var messages = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        var enums = new Dictionary<string, EnumDescriptor>(StringComparer.Ordinal);
        void AddMessage(MessageDescriptor m)
        {
            messages[m.FullName] = m;
            foreach (var e in m.EnumTypes) enums[e.FullName] = e;
            foreach (var n in m.NestedTypes) AddMessage(n);
        }
        foreach (var f in files)
        {
            foreach (var m in f.MessageTypes) AddMessage(m);
            foreach (var e in f.EnumTypes) enums[e.FullName] = e;
        }
        _messages = messages;
        _enums = enums;
    }

    /// <summary>
    /// Removes one leading dot, so that ".a.B", the form that type() returns, finds the same entry
    /// as "a.B".
    /// </summary>
    static string Plain(string typeName) => typeName.StartsWith('.') ? typeName[1..] : typeName;

    /// <summary>
    /// Reads the type name from argument 1, where both encode and decode have it. An unknown name
    /// raises an error here, whereas type() answers nil for it.
    /// </summary>
    MessageDescriptor MessageOf(LuaState L, string function)
    {
        var name = Plain(LuaArgs.Text(L, 1, function));
        return _messages.TryGetValue(name, out var m) ? m : throw new LuaModuleError($"type '{name}' does not exist");
    }

    // type(name): the full name, the short name and "message", "map" or "enum"; nil when unknown.
    int TypeOf(LuaState L)
    {
        var name = Plain(LuaArgs.Text(L, 1, "type"));
        if (_messages.TryGetValue(name, out var m))
        {
            LuaArgs.PushText(L, "." + m.FullName);
            LuaArgs.PushText(L, m.Name);
            // The entry type of a map field is a nested message in the schema and so sits in
            // _messages too; IsMapEntry tells it from a declared message.
            L.PushString(m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (_enums.TryGetValue(name, out var e))
        {
            LuaArgs.PushText(L, "." + e.FullName);
            LuaArgs.PushText(L, e.Name);
            L.PushString("enum");
            return 3;
        }
        L.PushNil();
        return 1;
    }

    // enum(type, name | number): the number of a name, or the name of a number; nil when there is none.
    int EnumValue(LuaState L)
    {
        var name = Plain(LuaArgs.Text(L, 1, "enum"));
        if (!_enums.TryGetValue(name, out var e)) throw new LuaModuleError($"type '{name}' does not exist");
        // The Lua type of the argument picks the direction, with no conversion between the two:
        // the number 1 asks for a name, while the string "1" is looked up as a name and gives nil.
        if (L.Type(2) == LuaType.Number)
        {
            var v = e.FindValueByNumber((int)LuaArgs.Integer(L, 2, "enum"));
            if (v is null) L.PushNil(); else LuaArgs.PushText(L, v.Name);
        }
        else
        {
            var v = e.FindValueByName(LuaArgs.Text(L, 2, "enum"));
            if (v is null) L.PushNil(); else L.PushInteger(v.Number);
        }
        return 1;
    }

    // ---- encode ----

    int Encode(LuaState L)
    {
        var type = MessageOf(L, "encode");
        if (L.Type(2) != LuaType.Table) throw LuaModuleError.BadArgument(2, "encode", "table expected, got " + LuaArgs.TypeName(L, 2));
        // The whole message is encoded in memory before anything is pushed, so an error on the way
        // hands no partial bytes to Lua.
        L.PushBuffer(EncodeMessage(L, 2, type, 0));
        return 1;
    }

    /// <summary>
    /// Goes through the schema's fields and not the table's keys, so the output follows field
    /// numbers whatever the table's order, and keys that match no field are ignored. The table
    /// index must be absolute, because the pushes in the loop would shift a relative one. RawGet
    /// bypasses metamethods, so values that an __index would supply are not seen.
    /// </summary>
    static byte[] EncodeMessage(LuaState L, int table, MessageDescriptor type, int depth)
    {
        if (depth > MaxDepth) throw new LuaModuleError("pb.encode: messages nested too deeply (a table that holds itself?)");
        if (!L.CheckStack(6)) throw new LuaModuleError("pb.encode: out of Lua stack");
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            L.PushString(field.Name);
            L.RawGet(table);
            int value = L.GetTop();
            if (L.Type(value) != LuaType.Nil)
            {
                // The map test has to come first, since a map field also counts as repeated. A
                // field with presence, such as an optional one, is written even when it holds its
                // default, which keeps an explicit 0 distinct from an absent field; without
                // presence the default is left out.
                if (field.IsMap) EncodeMap(L, output, value, field, depth);
                else if (field.IsRepeated) EncodeRepeated(L, output, value, field, depth);
                else if (field.HasPresence || !IsDefault(L, value, field)) WriteValue(L, output, value, field, depth, tagged: true);
            }
            L.Pop(1);
        }
        // CodedOutputStream collects bytes in a buffer of its own; without the flush the array
        // would lack whatever is still held there.
        output.Flush();
        return buffer.ToArray();
    }

    /// <summary>
    /// Takes the elements 1 to the raw length; a nil among them is refused by the type checks in
    /// WriteValue. An empty list writes nothing, so a decoded message has no key for it.
    /// </summary>
    static void EncodeRepeated(LuaState L, CodedOutputStream output, int list, FieldDescriptor field, int depth)
    {
        ExpectTable(L, list, field);
        long n = (long)L.RawLen(list);
        if (n == 0) return;
        // Packed elements share one tag and one length, so the payload is built aside to learn its
        // size. For {1, 300} in an int32 field numbered 1, the elements are 01 and AC 02 and the
        // record is 0A 03 01 AC 02.
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            using var payload = new MemoryStream();
            var packed = new CodedOutputStream(payload);
            for (long i = 1; i <= n; i++)
            {
                L.RawGetInteger(list, i);
                WriteValue(L, packed, L.GetTop(), field, depth, tagged: false);
                L.Pop(1);
            }
            packed.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(payload.ToArray()));
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            L.RawGetInteger(list, i);
            WriteValue(L, output, L.GetTop(), field, depth, tagged: true);
            L.Pop(1);
        }
    }

    /// <summary>
    /// Writes each pair as a record of its own, a small message with the key as field 1 and the
    /// value as field 2, both present even when they hold defaults. With string keys and int32
    /// values, {a = 1} in field 3 gives 1A 05 0A 01 61 10 01. Records follow the order of Next,
    /// which Lua leaves unspecified.
    /// </summary>
    static void EncodeMap(LuaState L, CodedOutputStream output, int map, FieldDescriptor field, int depth)
    {
        ExpectTable(L, map, field);
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        L.PushNil();
        while (L.Next(map))
        {
            int key = L.GetTop() - 1, value = L.GetTop();
            using var entry = new MemoryStream();
            var e = new CodedOutputStream(entry);
            WriteValue(L, e, key, keyField, depth, tagged: true);
            WriteValue(L, e, value, valueField, depth, tagged: true);
            e.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(entry.ToArray()));
            // Removes the value but leaves the key, from which Next finds the following pair.
            L.Pop(1);
        }
    }

    static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    static void ExpectTable(LuaState L, int index, FieldDescriptor field)
    {
        if (L.Type(index) != LuaType.Table)
            throw new LuaModuleError($"bad argument #2 to 'encode' (table expected for field '{field.Name}', got {LuaArgs.TypeName(L, index)})");
    }

    /// <summary>
    /// True just for a value of a fitting Lua type that equals the field's default. A value of the
    /// wrong type gives false, so it goes on to WriteValue, which reports it. Negative zero is not
    /// a default, as leaving it out would lose the sign, and an enum's default may be given as 0 or
    /// as a name whose number is 0.
    /// </summary>
    static bool IsDefault(LuaState L, int index, FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Message or FieldType.Group => false,
        FieldType.Bool => L.Type(index) == LuaType.Boolean && !L.ToBoolean(index),
        FieldType.String or FieldType.Bytes => L.Type(index) == LuaType.String && L.RawLen(index) == 0,
        FieldType.Enum => L.Type(index) == LuaType.Number ? L.ToNumber(index) == 0
            : L.Type(index) == LuaType.String && field.EnumType.FindValueByName(L.ToString(index, false))?.Number == 0,
        _ => L.Type(index) == LuaType.Number && L.ToNumber(index) == 0 && !double.IsNegative(L.ToNumber(index)),
    };

    /// <summary>
    /// Writes one value, without a tag for packed elements because their record already has one.
    /// The tag goes out before the value is checked; a mismatch throws all the way out of Encode,
    /// and the buffers are dropped with it.
    /// </summary>
    static void WriteValue(LuaState L, CodedOutputStream output, int index, FieldDescriptor field, int depth, bool tagged)
    {
        var t = field.FieldType;
        if (tagged) output.WriteTag(field.FieldNumber, WireTypeOf(t));
        switch (t)
        {
            case FieldType.Int32: output.WriteInt32((int)Integer(L, index, field)); break;
            case FieldType.Int64: output.WriteInt64(Integer(L, index, field)); break;
            case FieldType.UInt32: output.WriteUInt32(unchecked((uint)Integer(L, index, field))); break;
            // Reinterprets the bits of the Lua integer, so -1 is written as 18446744073709551615.
            // ReadValue applies the reverse cast.
            case FieldType.UInt64: output.WriteUInt64(unchecked((ulong)Integer(L, index, field))); break;
            case FieldType.SInt32: output.WriteSInt32((int)Integer(L, index, field)); break;
            case FieldType.SInt64: output.WriteSInt64(Integer(L, index, field)); break;
            case FieldType.Fixed32: output.WriteFixed32(unchecked((uint)Integer(L, index, field))); break;
            case FieldType.Fixed64: output.WriteFixed64(unchecked((ulong)Integer(L, index, field))); break;
            case FieldType.SFixed32: output.WriteSFixed32((int)Integer(L, index, field)); break;
            case FieldType.SFixed64: output.WriteSFixed64(Integer(L, index, field)); break;
            case FieldType.Double: output.WriteDouble(Number(L, index, field)); break;
            case FieldType.Float: output.WriteFloat((float)Number(L, index, field)); break;
            case FieldType.Bool:
                if (L.Type(index) != LuaType.Boolean) throw Mismatch(L, index, field, "boolean");
                output.WriteBool(L.ToBoolean(index));
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (L.Type(index) is not (LuaType.String or LuaType.Number)) throw Mismatch(L, index, field, "string");
                // WriteBytes puts the length before the data, which is the wire form of a string
                // too, so string fields need not hold valid UTF-8.
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(LuaArgs.Bytes(L, index, "encode")));
                break;
            case FieldType.Enum:
                if (L.Type(index) == LuaType.String)
                {
                    var name = LuaArgs.Text(L, index, "encode");
                    var v = field.EnumType.FindValueByName(name)
                        ?? throw new LuaModuleError($"bad argument #2 to 'encode' (unknown enum value '{name}' for field '{field.Name}')");
                    output.WriteEnum(v.Number);
                }
                else output.WriteEnum((int)Integer(L, index, field));
                break;
            case FieldType.Message:
                ExpectTable(L, index, field);
                // A nested message is preceded by its length, so it is encoded into an array of
                // its own first.
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(EncodeMessage(L, index, field.MessageType, depth + 1)));
                break;
            default:
                throw new LuaModuleError($"pb.encode: field '{field.Name}' is a group, which is not supported");
        }
    }

    static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    static LuaModuleError Mismatch(LuaState L, int index, FieldDescriptor field, string expected) =>
        new($"bad argument #2 to 'encode' ({expected} expected for field '{field.Name}', got {LuaArgs.TypeName(L, index)})");

    /// <summary>
    /// Testing the Lua type before converting keeps two mistakes apart: a table is reported as
    /// "number expected", while a number or string that LuaArgs.Integer refuses is reported as
    /// "integer expected". The caught error is replaced by one that names the field.
    /// </summary>
    static long Integer(LuaState L, int index, FieldDescriptor field)
    {
        if (L.Type(index) is not (LuaType.Number or LuaType.String)) throw Mismatch(L, index, field, "number");
        try { return LuaArgs.Integer(L, index, "encode"); }
        catch (LuaModuleError) { throw Mismatch(L, index, field, "integer"); }
    }

    static double Number(LuaState L, int index, FieldDescriptor field)
    {
        if (L.Type(index) is not (LuaType.Number or LuaType.String)) throw Mismatch(L, index, field, "number");
        try { return LuaArgs.Number(L, index, "encode"); }
        catch (LuaModuleError) { throw Mismatch(L, index, field, "number"); }
    }

    // ---- decode ----

    // decode(type, bytes [, table]): the table | nil, message for data that is not a message of that type.
    int Decode(LuaState L)
    {
        var type = MessageOf(L, "decode");
        var data = LuaArgs.Bytes(L, 2, "decode");
        // Puts the target table at index 3 in either case: a table from the caller is filled in
        // place and keeps its other entries, anything else is cut off and replaced by a new table.
        // Surplus arguments are dropped.
        if (L.Type(3) != LuaType.Table)
        {
            L.SetTop(2);
            L.NewTable();
        }
        else L.SetTop(3);
        try
        {
            DecodeMessage(L, data, 3, type, 0);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or BadMessage)
        {
            return LuaArgs.NilAnd(L, "pb.decode: " + e.Message);
        }
        L.SetTop(3);
        return 1;
    }

    /// <summary>
    /// Marks a fault in the data, which Decode turns into nil and a message. A LuaModuleError, such
    /// as the one for an exhausted Lua stack, is not caught there and is raised to the caller.
    /// </summary>
    sealed class BadMessage(string message) : Exception(message);

    /// <summary>
    /// Reads tags until ReadTag answers 0 at the end of the data, so the array must hold exactly
    /// one message. Fields missing from the data stay unset and get no default. When a singular
    /// field occurs twice, RawSet lets the later value win.
    /// </summary>
    static void DecodeMessage(LuaState L, byte[] data, int table, MessageDescriptor type, int depth)
    {
        if (depth > MaxDepth) throw new BadMessage("messages nested too deeply");
        if (!L.CheckStack(8)) throw new LuaModuleError("pb.decode: out of Lua stack");
        var input = new CodedInputStream(data);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var field = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (field is null)
            {
                // Passes over the value that belongs to the tag just read, so data written with a
                // newer schema can still be decoded.
                input.SkipLastField();
                continue;
            }
            if (field.IsMap)
            {
                Expect(wire, WireFormat.WireType.LengthDelimited, field);
                DecodeMapEntry(L, input.ReadBytes().ToByteArray(), ListOf(L, table, field), field, depth);
                L.Pop(1);
            }
            else if (field.IsRepeated)
            {
                int list = ListOf(L, table, field);
                // The wire form decides here, not the schema's packed option: numbers are accepted
                // both as one packed record and as separately tagged elements. Strings and
                // messages are length-delimited as well but cannot be packed, so they take the
                // other branch as single elements.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd) Append(L, list, () => ReadValue(L, packed, field, depth));
                }
                else
                {
                    Expect(wire, WireTypeOf(field.FieldType), field);
                    Append(L, list, () => ReadValue(L, input, field, depth));
                }
                L.Pop(1);
            }
            else
            {
                Expect(wire, WireTypeOf(field.FieldType), field);
                L.PushString(field.Name);
                ReadValue(L, input, field, depth);
                L.RawSet(table);
            }
        }
    }

    static void Expect(WireFormat.WireType actual, WireFormat.WireType wanted, FieldDescriptor field)
    {
        if (actual != wanted) throw new BadMessage($"field '{field.Name}' has the wrong wire type");
    }

    // Pushes the table under the field's name, made when the message has none yet, and answers its index.
    static int ListOf(LuaState L, int table, FieldDescriptor field)
    {
        // An existing table is reused, which joins elements spread over several records and
        // extends lists in a table the caller passed. The table stays on the stack, and the caller
        // has to pop it.
        L.PushString(field.Name);
        if (L.RawGet(table) != LuaType.Table)
        {
            L.Pop(1);
            L.NewTable();
            L.PushString(field.Name);
            // The stack now holds table, name, table; RawSet consumes the upper two and leaves the
            // first as the result.
            L.PushCopy(-2);
            L.RawSet(table);
        }
        return L.GetTop();
    }

    /// <summary>
    /// The callback must push exactly one value, which RawSetInteger then pops. The list index has
    /// to be absolute, as the push moves the top.
    /// </summary>
    static void Append(LuaState L, int list, Action push)
    {
        long n = (long)L.RawLen(list);
        push();
        L.RawSetInteger(list, n + 1);
    }

    /// <summary>
    /// Decodes the entry as an ordinary message into a temporary table, then moves its key and
    /// value into the map. A part that the data leaves out gets its default, since a nil key could
    /// not be stored and a nil value would lose the entry. The key must be pushed before the value
    /// for RawSet, and the final pop drops the temporary table.
    /// </summary>
    static void DecodeMapEntry(LuaState L, byte[] data, int map, FieldDescriptor field, int depth)
    {
        L.NewTable();
        int entry = L.GetTop();
        DecodeMessage(L, data, entry, field.MessageType, depth + 1);
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        if (L.GetField(entry, keyField.Name) == LuaType.Nil) { L.Pop(1); PushDefault(L, keyField); }
        if (L.GetField(entry, valueField.Name) == LuaType.Nil) { L.Pop(1); PushDefault(L, valueField); }
        L.RawSet(map);
        L.Pop(1);
    }

    /// <summary>
    /// Pushes one value in the form ReadValue would give it: an enum's zero is its name if the enum
    /// defines one and the number 0 otherwise, and a message is an empty table.
    /// </summary>
    static void PushDefault(LuaState L, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.String or FieldType.Bytes: L.PushString(""); break;
            case FieldType.Bool: L.PushBoolean(false); break;
            case FieldType.Double or FieldType.Float: L.PushNumber(0); break;
            case FieldType.Message: L.NewTable(); break;
            case FieldType.Enum when field.EnumType.FindValueByNumber(0) is { } zero: LuaArgs.PushText(L, zero.Name); break;
            default: L.PushInteger(0); break;
        }
    }

    /// <summary>
    /// Pushes exactly one value for each field type or throws; the RawSet in DecodeMessage and the
    /// one in Append count on that.
    /// </summary>
    static void ReadValue(LuaState L, CodedInputStream input, FieldDescriptor field, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Int32: L.PushInteger(input.ReadInt32()); break;
            case FieldType.Int64: L.PushInteger(input.ReadInt64()); break;
            case FieldType.UInt32: L.PushInteger(input.ReadUInt32()); break;
            case FieldType.UInt64: L.PushInteger(unchecked((long)input.ReadUInt64())); break;
            case FieldType.SInt32: L.PushInteger(input.ReadSInt32()); break;
            case FieldType.SInt64: L.PushInteger(input.ReadSInt64()); break;
            case FieldType.Fixed32: L.PushInteger(input.ReadFixed32()); break;
            case FieldType.Fixed64: L.PushInteger(unchecked((long)input.ReadFixed64())); break;
            case FieldType.SFixed32: L.PushInteger(input.ReadSFixed32()); break;
            case FieldType.SFixed64: L.PushInteger(input.ReadSFixed64()); break;
            case FieldType.Double: L.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: L.PushNumber(input.ReadFloat()); break;
            case FieldType.Bool: L.PushBoolean(input.ReadBool()); break;
            case FieldType.String or FieldType.Bytes: L.PushBuffer(input.ReadBytes().ToByteArray()); break;
            case FieldType.Enum:
                var number = input.ReadEnum();
                if (field.EnumType.FindValueByNumber(number) is { } v) LuaArgs.PushText(L, v.Name);
                else L.PushInteger(number);
                break;
            case FieldType.Message:
                // Cutting out the nested bytes gives the inner DecodeMessage a stream that ends
                // where the nested message ends.
                var bytes = input.ReadBytes().ToByteArray();
                L.NewTable();
                DecodeMessage(L, bytes, L.GetTop(), field.MessageType, depth + 1);
                break;
            default:
                throw new BadMessage($"field '{field.Name}' is a group, which is not supported");
        }
    }
}
