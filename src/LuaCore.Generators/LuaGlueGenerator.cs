using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace LuaCore.Generators;

/// <summary>
/// Writes the Lua glue of the classes on a publishing list (a static <c>Type[]</c> field marked
/// <c>[LuaPublishingList]</c>): one native function per member it can serve, registered with
/// <c>LuaCore.Glue.LuaGlue</c> when the assembly loads. A member it cannot serve is left out and reaches Lua
/// through the reflective binding, as do the classes that keep their own reflective path (Model.ReflectiveNames).
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaGlueGenerator : IIncrementalGenerator
{
    const string ListAttribute = "LuaCore.LuaPublishingListAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.ForAttributeWithMetadataName(
                ListAttribute,
                static (node, _) => node is VariableDeclaratorSyntax,
                static (ctx, ct) => Listed(ctx, ct))
            .SelectMany(static (list, _) => list)
            .Collect()
            .Select(static (all, _) => all.Distinct().OrderBy(c => c.Key, StringComparer.Ordinal).ToImmutableArray());

        context.RegisterSourceOutput(classes, static (spc, list) =>
        {
            if (list.IsEmpty) return;
            spc.AddSource("LuaGlue.g.cs", SourceText.From(Emitter.Write(list), Encoding.UTF8));
        });

        var shapes = context.SyntaxProvider.ForAttributeWithMetadataName(
                ListAttribute,
                static (node, _) => node is VariableDeclaratorSyntax,
                static (ctx, ct) => CallbackShapes.Of(ctx, ct))
            .Collect();
        context.RegisterSourceOutput(shapes, static (spc, lists) =>
        {
            // One publishing list per assembly: a second would be a second set of published classes.
            if (lists.FirstOrDefault(l => l is not null) is { } list)
                spc.AddSource("LuaCallbackShapes.g.cs", SourceText.From(CallbackShapes.Write(list), Encoding.UTF8));
        });
    }

    // The listed classes, each reduced to the plain model of its servable members (the model compares by
    // value, so an edit elsewhere does not write the glue again).
    static ImmutableArray<ClassModel> Listed(GeneratorAttributeSyntaxContext ctx, System.Threading.CancellationToken ct)
    {
        if (ctx.TargetNode is not VariableDeclaratorSyntax { Initializer.Value: { } init }) return ImmutableArray<ClassModel>.Empty;
        var result = ImmutableArray.CreateBuilder<ClassModel>();
        foreach (var typeOf in init.DescendantNodesAndSelf().OfType<TypeOfExpressionSyntax>())
        {
            ct.ThrowIfCancellationRequested();
            if (ctx.SemanticModel.GetTypeInfo(typeOf.Type, ct).Type is not INamedTypeSymbol type) continue;
            if (Model.Of(type) is { } model) result.Add(model);
        }
        return result.ToImmutable();
    }
}

/// <summary>How a value crosses: converted by the glue itself, or a native handle of the binding.</summary>
enum Scalar { None, Int, Long, Float, Double, Bool, Text, Bytes, Object, Struct, Any }

/// <param name="TypeName">the C# type, for handles</param>
sealed record ParamModel(Scalar Type, string TypeName);

/// <param name="ReturnType">the C# type of the result, for structs held inline</param>
sealed record MethodModel(string Name, bool Instance, EquatableArray<ParamModel> Params, Scalar Returns, bool Void, string ReturnType);

/// <param name="Type">how a read answers</param>
/// <param name="Write">how a write is taken; None when it is not glued</param>
sealed record PropertyModel(string Name, bool Instance, Scalar Type, Scalar Write, string TypeName, bool CanRead);

/// <param name="Inline">a struct of unmanaged fields only: Lua holds its bytes in a userdata of its own</param>
sealed record ClassModel(string Key, string FullName, bool IsStruct, bool Inline, EquatableArray<MethodModel> Methods, EquatableArray<PropertyModel> Properties);

static class Model
{
    public static ClassModel? Of(INamedTypeSymbol type)
    {
        if (type.IsGenericType || type.DeclaredAccessibility != Accessibility.Public || type.IsRefLikeType) return null;
        if (type.TypeKind is not (TypeKind.Class or TypeKind.Struct)) return null;
        if (Array.IndexOf(ReflectiveNames, type.Name) >= 0) return null;
        for (var outer = type.ContainingType; outer is not null; outer = outer.ContainingType)
            if (outer.DeclaredAccessibility != Accessibility.Public) return null;

        var members = type.GetMembers();
        var methods = new List<MethodModel>();
        foreach (var group in members.OfType<IMethodSymbol>()
                     .Where(m => m.MethodKind == MethodKind.Ordinary && m.DeclaredAccessibility == Accessibility.Public)
                     .GroupBy(m => m.Name))
        {
            var name = group.Key;
            // A name shared by static and instance members, by other kinds of member or with a base class
            // keeps its whole overload set on the reflective path.
            if (group.Select(m => m.IsStatic).Distinct().Count() != 1 || members.Any(m => m.Name == name && m is not IMethodSymbol) || InBase(type, name)) continue;
            var forms = new List<MethodModel>();
            foreach (var m in group)
            {
                if (Form(m) is not { } form) { forms = null; break; }
                forms.Add(form);
            }
            if (forms is null || forms.Select(f => f.Void).Distinct().Count() != 1) continue;
            methods.AddRange(forms);
        }

        var properties = new List<PropertyModel>();
        foreach (var m in members)
        {
            if (m.DeclaredAccessibility != Accessibility.Public || m.IsImplicitlyDeclared || InBase(type, m.Name)) continue;
            if (members.Count(o => o.Name == m.Name) != 1) continue;
            var name = m.Name;
            switch (m)
            {
                case IPropertySymbol { IsIndexer: false, ReturnsByRef: false, ReturnsByRefReadonly: false } p:
                {
                    bool read = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                    var write = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } ? ParamOf(p.Type) : Scalar.None;
                    var result = ResultOf(p.Type);
                    if (!read) result = Scalar.None;
                    if (result != Scalar.None || write != Scalar.None)
                        properties.Add(new PropertyModel(name, !p.IsStatic, result, write, Name(p.Type), result != Scalar.None));
                    break;
                }
                case IFieldSymbol f:
                {
                    var result = ResultOf(f.Type);
                    var write = f.IsReadOnly || f.IsConst ? Scalar.None : ParamOf(f.Type);
                    // A field of a struct on a struct would be changed on a copy.
                    if (write == Scalar.Struct && type.TypeKind == TypeKind.Struct && !f.IsStatic) write = Scalar.None;
                    if (result != Scalar.None)
                        properties.Add(new PropertyModel(name, !f.IsStatic, result, write, Name(f.Type), true));
                    break;
                }
            }
        }
        if (methods.Count == 0 && properties.Count == 0) return null;
        bool isStruct = type.TypeKind == TypeKind.Struct;
        return new ClassModel(Key(type), Name(type), isStruct, isStruct && type.IsUnmanagedType,
            new EquatableArray<MethodModel>(methods.ToArray()), new EquatableArray<PropertyModel>(properties.ToArray()));
    }

    /// <summary>Classes that stay on the reflective path whatever their members.</summary>
    static readonly string[] ReflectiveNames = ["LuaJsonUtil", "GuideMask", "LocalizeManager"];

    static MethodModel? Form(IMethodSymbol m)
    {
        if (m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly || m.IsExtensionMethod) return null;
        var ps = new List<ParamModel>();
        foreach (var p in m.Parameters)
        {
            if (p.RefKind != RefKind.None || p.IsParams || p.IsOptional) return null;
            var t = ParamOf(p.Type);
            if (t == Scalar.None) return null;
            ps.Add(new ParamModel(t, Name(p.Type)));
        }
        var args = new EquatableArray<ParamModel>(ps.ToArray());
        if (m.ReturnsVoid) return new MethodModel(m.Name, !m.IsStatic, args, Scalar.None, true, "");
        var r = ResultOf(m.ReturnType);
        return r == Scalar.None ? null : new MethodModel(m.Name, !m.IsStatic, args, r, false, Name(m.ReturnType));
    }

    static bool InBase(INamedTypeSymbol type, string name)
    {
        for (var b = type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object && b.SpecialType != SpecialType.System_ValueType; b = b.BaseType)
            if (!b.GetMembers(name).IsEmpty) return true;
        return false;
    }

    static Scalar ScalarOf(ITypeSymbol t) => t.SpecialType switch
    {
        SpecialType.System_Int32 => Scalar.Int,
        SpecialType.System_Int64 => Scalar.Long,
        SpecialType.System_Single => Scalar.Float,
        SpecialType.System_Double => Scalar.Double,
        SpecialType.System_Boolean => Scalar.Bool,
        SpecialType.System_String => Scalar.Text,
        _ => t is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte } ? Scalar.Bytes : Scalar.None,
    };

    // An argument: a converted value, or a handle of a public class or struct (nil and anything else are
    // left to the binding, which also knows the conversions the glue does not make).
    static Scalar ParamOf(ITypeSymbol t)
    {
        var s = ScalarOf(t);
        if (s != Scalar.None) return s;
        if (t is not INamedTypeSymbol { DeclaredAccessibility: Accessibility.Public, IsUnboundGenericType: false } n || n.SpecialType != SpecialType.None) return Scalar.None;
        if (n.IsRefLikeType || n.NullableAnnotation == NullableAnnotation.Annotated && n.IsValueType) return Scalar.None;
        if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return Scalar.None;
        return n.TypeKind switch
        {
            TypeKind.Class => Scalar.Object,
            TypeKind.Struct => Scalar.Struct,
            _ => Scalar.None,
        };
    }

    // A result: a converted value, or anything else pushed as the binding pushes it.
    static Scalar ResultOf(ITypeSymbol t)
    {
        var s = ScalarOf(t);
        if (s != Scalar.None) return s;
        if (t.IsRefLikeType || t is IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol || t.IsTupleType) return Scalar.None;
        if (t.Name == "ValueTuple" || t.SpecialType is SpecialType.System_Void) return Scalar.None;
        return Scalar.Any;
    }

    static string Name(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    static string Key(INamedTypeSymbol type)
    {
        var sb = new StringBuilder();
        foreach (var c in type.ToDisplayString()) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }
}

static class Emitter
{
    const string FnType = "(global::System.IntPtr)(delegate* unmanaged[Cdecl]<global::System.IntPtr, int>)&";

    public static string Write(ImmutableArray<ClassModel> classes)
    {
        // The structs Lua holds inline, by C# name: results of these types are pushed as their bytes.
        var inline = new HashSet<string>(classes.Where(c => c.Inline).Select(c => c.FullName), StringComparer.Ordinal);
        var w = new StringBuilder();
        w.AppendLine("// <auto-generated/> Lua glue of the published classes.");
        w.AppendLine("#nullable disable");
        w.AppendLine("#pragma warning disable CS0618, CS0612, CA2255");
        w.AppendLine("namespace LuaCore.Generated");
        w.AppendLine("{");
        w.AppendLine("    using G = global::LuaCore.Glue.LuaGlue;");
        w.AppendLine("    using Member = global::LuaCore.Glue.GlueMember;");
        w.AppendLine("    using Kind = global::LuaCore.Glue.GlueKind;");
        w.AppendLine("    using Callers = global::System.Runtime.InteropServices.UnmanagedCallersOnlyAttribute;");
        w.AppendLine();
        w.AppendLine("    static unsafe class LuaGlueRegistration");
        w.AppendLine("    {");
        w.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        w.AppendLine("        internal static void Register()");
        w.AppendLine("        {");
        foreach (var c in classes) w.AppendLine($"            {c.Key}_Glue.Register();");
        w.AppendLine("        }");
        w.AppendLine("    }");
        foreach (var c in classes) WriteClass(w, c, inline);
        w.AppendLine("}");
        return w.ToString();
    }

    static void WriteClass(StringBuilder w, ClassModel c, HashSet<string> inline)
    {
        w.AppendLine();
        w.AppendLine($"    static unsafe class {c.Key}_Glue");
        w.AppendLine("    {");
        var entries = new List<string>();
        foreach (var group in c.Methods.GroupBy(m => (m.Name, m.Instance)))
        {
            var (name, instance) = group.Key;
            var fn = (instance ? "IM_" : "M_") + name;
            var kind = (instance ? "Instance" : "") + (group.First().Void ? "Void" : "Value");
            entries.Add($"new Member(\"{name}\", Kind.{kind}, {FnType}{fn})");
            WriteMethod(w, c, fn, instance, group.ToList(), inline);
        }
        foreach (var p in c.Properties)
        {
            var prefix = p.Instance ? "I" : "";
            var target = p.Instance ? "self" : c.FullName;
            if (p.CanRead)
            {
                var fn = prefix + "G_" + p.Name;
                entries.Add($"new Member(\"{p.Name}\", Kind.{(p.Instance ? "InstanceGet" : "Get")}, {FnType}{fn})");
                Open(w, fn, p.Type == Scalar.Any || p.Instance);
                if (p.Instance) Self(w, c, "                ");
                w.AppendLine($"                return {Push(p.Type, target + "." + p.Name, inline.Contains(p.TypeName) ? p.TypeName : null)};");
                Close(w);
            }
            if (p.Write != Scalar.None)
            {
                var fn = prefix + "S_" + p.Name;
                int at = p.Instance ? 2 : 1;
                entries.Add($"new Member(\"{p.Name}\", Kind.{(p.Instance ? "InstanceSet" : "Set")}, {FnType}{fn})");
                Open(w, fn, true);
                if (p.Instance) Self(w, c, "                ");
                var arg = new ParamModel(p.Write, p.TypeName);
                w.AppendLine($"                if (!({Check(arg, at, 0)})) return G.NotServed(L);");
                w.AppendLine($"                {target}.{p.Name} = {Read(arg, at, 0)};");
                w.AppendLine("                return 0;");
                Close(w);
            }
        }
        w.AppendLine("        internal static void Register()");
        w.AppendLine("        {");
        if (c.Inline) w.AppendLine($"            G.RegisterInline<{c.FullName}>();");
        w.AppendLine("            G.Register(typeof(" + c.FullName + "), new Member[]");
        w.AppendLine("            {");
        foreach (var e in entries) w.AppendLine("                " + e + ",");
        w.AppendLine("            });");
        w.AppendLine("        }");
        w.AppendLine("    }");
    }

    // The object a method or property is used on, first on the stack: a class by reference, a struct by
    // reference to its bytes (held inline by Lua, or in its box), changed in place as the reflective
    // binding changes a box.
    static void Self(StringBuilder w, ClassModel c, string indent)
    {
        if (c.IsStruct)
        {
            w.AppendLine($"{indent}ref {c.FullName} self = ref G.StructAt<{c.FullName}>(L, 1, cx);");
            w.AppendLine($"{indent}if (global::System.Runtime.CompilerServices.Unsafe.IsNullRef(ref self)) return G.NotServed(L);");
        }
        else w.AppendLine($"{indent}if (!G.TryObject<{c.FullName}>(L, 1, cx, out var self)) return G.NotServed(L);");
    }

    // Overloads are chosen by argument count, then in order of the forms that take Lua integers before
    // those that take any number: an integer argument picks the int form, any other number the float form.
    static void WriteMethod(StringBuilder w, ClassModel c, string fn, bool instance, List<MethodModel> forms, HashSet<string> inline)
    {
        bool handles = instance || forms.Any(f => f.Returns == Scalar.Any || f.Params.Any(p => p.Type is Scalar.Object or Scalar.Struct));
        Open(w, fn, handles);
        int first = instance ? 2 : 1;
        if (instance) Self(w, c, "                ");
        w.AppendLine($"                int n = global::LuaCore.Glue.LuaApi.lua_gettop(L){(instance ? " - 1" : "")};");
        int temp = 0;
        foreach (var arity in forms.GroupBy(f => f.Params.Count).OrderBy(g => g.Key))
        {
            w.AppendLine($"                if (n == {arity.Key.ToString(CultureInfo.InvariantCulture)})");
            w.AppendLine("                {");
            foreach (var form in arity.OrderByDescending(f => f.Params.Count(p => p.Type is Scalar.Int or Scalar.Long)).ThenBy(f => f.Params.Count(p => p.Type == Scalar.Long)))
            {
                temp++;
                var checks = form.Params.Select((p, i) => Check(p, i + first, temp * 16 + i)).ToList();
                var args = string.Join(", ", form.Params.Select((p, i) => Read(p, i + first, temp * 16 + i)));
                var call = $"{(instance ? "self" : c.FullName)}.{form.Name}({args})";
                var indent = "                    ";
                if (checks.Count > 0) w.AppendLine($"{indent}if ({string.Join(" && ", checks)})");
                w.AppendLine($"{indent}{{");
                if (form.Void)
                {
                    w.AppendLine($"{indent}    {call};");
                    w.AppendLine($"{indent}    return 0;");
                }
                else w.AppendLine($"{indent}    return {Push(form.Returns, call, inline.Contains(form.ReturnType) ? form.ReturnType : null)};");
                w.AppendLine($"{indent}}}");
            }
            w.AppendLine("                }");
        }
        w.AppendLine("                return G.NotServed(L);");
        Close(w);
    }

    static void Open(StringBuilder w, string fn, bool context)
    {
        w.AppendLine("        [Callers(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
        w.AppendLine($"        static int {fn}(global::System.IntPtr L)");
        w.AppendLine("        {");
        w.AppendLine("            try");
        w.AppendLine("            {");
        if (context) w.AppendLine("                var cx = G.Context(L);");
    }

    static void Close(StringBuilder w)
    {
        w.AppendLine("            }");
        w.AppendLine("            catch (global::System.Exception e) { return G.Failed(L, e); }");
        w.AppendLine("        }");
        w.AppendLine();
    }

    static string Check(ParamModel p, int i, int temp) => p.Type switch
    {
        Scalar.Int => $"G.IsInt(L, {i})",
        Scalar.Long => $"G.IsLong(L, {i})",
        Scalar.Float or Scalar.Double => $"G.IsNumber(L, {i})",
        Scalar.Bool => $"G.IsBoolean(L, {i})",
        Scalar.Object => $"G.TryObject<{p.TypeName}>(L, {i}, cx, out var a{temp})",
        Scalar.Struct => $"G.TryStruct<{p.TypeName}>(L, {i}, cx, out var a{temp})",
        _ => $"G.IsString(L, {i})",
    };

    static string Read(ParamModel p, int i, int temp) => p.Type switch
    {
        Scalar.Int => $"G.ToInt(L, {i})",
        Scalar.Long => $"G.ToLong(L, {i})",
        Scalar.Float => $"(float)G.ToNumber(L, {i})",
        Scalar.Double => $"G.ToNumber(L, {i})",
        Scalar.Bool => $"G.ToBoolean(L, {i})",
        Scalar.Bytes => $"G.ToBytes(L, {i})",
        Scalar.Object => $"a{temp}",
        Scalar.Struct => $"a{temp}",
        _ => $"G.ToText(L, {i})",
    };

    // inlineType: the result's type when it is a struct held inline.
    static string Push(Scalar t, string value, string? inlineType) => t switch
    {
        Scalar.Any when inlineType is { } type => $"G.PushStruct<{type}>(L, cx, {value})",
        Scalar.Int or Scalar.Long => $"G.PushInteger(L, {value})",
        Scalar.Float or Scalar.Double => $"G.PushNumber(L, {value})",
        Scalar.Bool => $"G.PushBoolean(L, {value})",
        Scalar.Bytes => $"G.PushBytes(L, {value})",
        Scalar.Text => $"G.PushText(L, {value})",
        _ => $"G.PushObject(L, cx, {value})",
    };
}

/// <summary>An immutable array compared by its items, for the generator's cached models.</summary>
readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T> where T : IEquatable<T>
{
    readonly T[]? _items;

    public EquatableArray(T[] items) => _items = items;

    public int Count => _items?.Length ?? 0;

    public bool Equals(EquatableArray<T> other) => (_items ?? []).AsSpan().SequenceEqual(other._items ?? []);

    public override bool Equals(object? obj) => obj is EquatableArray<T> o && Equals(o);

    public override int GetHashCode()
    {
        int h = 17;
        foreach (var i in _items ?? []) h = h * 31 + i.GetHashCode();
        return h;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(_items ?? [])).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
