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
/// <remarks>
/// Boxed (an <c>object</c>), Table, Function and Delegate take what the binding's conversion makes of the Lua
/// value, nil included: they are served only where no other overload could take the same number of arguments.
/// </remarks>
enum Scalar { None, Int, Long, Float, Double, Bool, Text, Bytes, Object, Struct, Any, Boxed, Table, Function, Delegate }

/// <param name="TypeName">the C# type, for handles</param>
/// <param name="Required">marked [LuaRequired]: a nil is left to the binding, which refuses it</param>
/// <param name="Nil">a handle that may also be nil, as the binding passes nil for a class: only where no other overload takes as many arguments</param>
sealed record ParamModel(Scalar Type, string TypeName, bool Required = false, bool Nil = false);

/// <param name="ReturnType">the C# type of the result, for structs held inline</param>
/// <param name="Defaults">the values of the parameters not given, as C# expressions</param>
/// <param name="Owner">the class a static is called on, when it is a base of the published class</param>
sealed record MethodModel(string Name, bool Instance, EquatableArray<ParamModel> Params, Scalar Returns, bool Void, string ReturnType,
    EquatableArray<string> Defaults = default, string? Owner = null);

/// <param name="Type">how a read answers</param>
/// <param name="Write">how a write is taken; None when it is not glued</param>
/// <param name="Owner">the class a static is read on, when it is a base of the published class</param>
sealed record PropertyModel(string Name, bool Instance, Scalar Type, Scalar Write, string TypeName, bool CanRead, string? Owner = null);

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
        var properties = new List<PropertyModel>();
        AddMembers(type, members, members, instances: true, null, methods, properties);

        // Static members of the bases, which the binding finds on the class by going up to the nearest base
        // that declares the name: a name declared nearer (any kind of member) keeps its further ones apart.
        var nearer = new HashSet<string>(members.Select(m => m.Name), StringComparer.Ordinal);
        for (var b = type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object && b.SpecialType != SpecialType.System_ValueType; b = b.BaseType)
        {
            var declared = b.GetMembers();
            var statics = declared.Where(m => m.IsStatic && !nearer.Contains(m.Name)).ToImmutableArray();
            if (b.DeclaredAccessibility == Accessibility.Public && !b.IsRefLikeType)
                AddMembers(b, declared, statics, instances: false, Name(b), methods, properties);
            nearer.UnionWith(declared.Select(m => m.Name));
        }

        if (methods.Count == 0 && properties.Count == 0) return null;
        bool isStruct = type.TypeKind == TypeKind.Struct;
        return new ClassModel(Key(type), Name(type), isStruct, isStruct && type.IsUnmanagedType,
            new EquatableArray<MethodModel>(methods.ToArray()), new EquatableArray<PropertyModel>(properties.ToArray()));
    }

    // The most parameters a callback shape of the environment takes (LuaCore.Binding.CallbackShapes).
    const int MaxCallbackParameters = 6;

    /// <summary>Classes that stay on the reflective path whatever their members.</summary>
    static readonly string[] ReflectiveNames = ["LuaJsonUtil", "GuideMask", "LocalizeManager"];

    // The servable members among candidates, declared by owner (whose members are all declared); ownerName
    // is set for a base's statics, which are called on the base.
    static void AddMembers(INamedTypeSymbol owner, ImmutableArray<ISymbol> declared, ImmutableArray<ISymbol> candidates, bool instances,
        string? ownerName, List<MethodModel> methods, List<PropertyModel> properties)
    {
        foreach (var name in candidates.OfType<IMethodSymbol>().Where(IsPublicMethod).Select(m => m.Name).Distinct())
        {
            var group = declared.OfType<IMethodSymbol>().Where(m => m.Name == name && IsPublicMethod(m)).ToList();
            // A name shared by static and instance members, by other kinds of member or with a base class
            // keeps its whole overload set on the reflective path. The binding looks for an instance method
            // among instance members only, and for a static among statics, so a base's members of the other
            // kind do not count.
            if (group.Select(m => m.IsStatic).Distinct().Count() != 1 || declared.Any(m => m.Name == name && m is not IMethodSymbol)
                || InBase(owner, name, group[0].IsStatic)) continue;
            if (!instances && !group[0].IsStatic) continue;
            methods.AddRange(Served(group, ownerName));
        }

        foreach (var m in candidates)
        {
            if (m.DeclaredAccessibility != Accessibility.Public || m.IsImplicitlyDeclared || InBase(owner, m.Name)) continue;
            if (declared.Count(o => o.Name == m.Name) != 1 || !instances && !m.IsStatic) continue;
            var name = m.Name;
            switch (m)
            {
                case IPropertySymbol { IsIndexer: false, ReturnsByRef: false, ReturnsByRefReadonly: false } p:
                {
                    bool read = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                    var write = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } ? WriteOf(p.Type) : Scalar.None;
                    var result = ResultOf(p.Type);
                    if (!read) result = Scalar.None;
                    if (result != Scalar.None || write != Scalar.None)
                        properties.Add(new PropertyModel(name, !p.IsStatic, result, write, Name(p.Type), result != Scalar.None, ownerName));
                    break;
                }
                case IFieldSymbol f:
                {
                    var result = ResultOf(f.Type);
                    var write = f.IsReadOnly || f.IsConst ? Scalar.None : WriteOf(f.Type);
                    // A field of a struct on a struct would be changed on a copy.
                    if (write == Scalar.Struct && owner.TypeKind == TypeKind.Struct && !f.IsStatic) write = Scalar.None;
                    if (result != Scalar.None)
                        properties.Add(new PropertyModel(name, !f.IsStatic, result, write, Name(f.Type), true, ownerName));
                    break;
                }
            }
        }
    }

    static bool IsPublicMethod(IMethodSymbol m) => m.MethodKind == MethodKind.Ordinary && m.DeclaredAccessibility == Accessibility.Public;

    /// <summary>
    /// The forms served of one overload set. The binding tries every overload (generic ones too) against the
    /// arguments given, and an overload takes from its required count of arguments up to all of them, or any
    /// number past a params array. A number of arguments is served only where no overload the glue cannot
    /// serve could take it, and, where a form fills in defaults or takes values the binding converts
    /// (objects, tables, functions, delegates), only where no other overload could take it.
    /// </summary>
    static IEnumerable<MethodModel> Served(List<IMethodSymbol> group, string? owner)
    {
        var overloads = group.Select(m =>
        {
            var taken = m.Parameters.Where(p => !(p.RefKind == RefKind.Out)).ToList();
            int min = taken.Count(p => !p.IsOptional && !p.IsParams);
            int max = taken.Any(p => p.IsParams) ? int.MaxValue : taken.Count;
            return (Min: min, Max: max, Forms: Forms(m, owner));
        }).ToList();
        var served = new List<MethodModel>();
        foreach (var n in overloads.Where(o => o.Forms is not null).SelectMany(o => o.Forms!).Select(f => f.Params.Count).Distinct().OrderBy(n => n))
        {
            var takers = overloads.Where(o => o.Min <= n && n <= o.Max).ToList();
            if (takers.Any(o => o.Forms is null)) continue;
            var forms = takers.SelectMany(o => o.Forms!).Where(f => f.Params.Count == n).ToList();
            if (takers.Count > 1 && forms.Any(f => f.Defaults.Count > 0 || f.Params.Any(p => IsLoose(p.Type)))) continue;
            if (takers.Count == 1)
                forms = forms.Select(f => f with { Params = new EquatableArray<ParamModel>(f.Params.Select(p => p.Type == Scalar.Object && !p.Required ? p with { Nil = true } : p).ToArray()) }).ToList();
            served.AddRange(forms);
        }
        return served.Select(f => f.Void).Distinct().Count() == 1 ? served : [];
    }

    public static bool IsLoose(Scalar s) => s is Scalar.Boxed or Scalar.Table or Scalar.Function or Scalar.Delegate;

    // A form for each number of arguments the method takes, the parameters not given filled in with their
    // defaults as the binding fills them in; null when the glue cannot serve the method.
    static List<MethodModel>? Forms(IMethodSymbol m, string? owner)
    {
        if (m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly || m.IsExtensionMethod) return null;
        var ps = new List<ParamModel>();
        var defaults = new List<string>();
        foreach (var p in m.Parameters)
        {
            if (p.RefKind != RefKind.None || p.IsParams) return null;
            var t = ParamOf(p.Type);
            if (t == Scalar.None) return null;
            ps.Add(new ParamModel(t, Name(p.Type), p.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "LuaCore.LuaRequiredAttribute")));
            if (p.IsOptional)
            {
                if (!p.HasExplicitDefaultValue || Literal(p.Type, p.ExplicitDefaultValue) is not { } literal) return null;
                defaults.Add(literal);
            }
            else if (defaults.Count > 0) return null;
        }
        Scalar r = Scalar.None;
        if (!m.ReturnsVoid && (r = ResultOf(m.ReturnType)) == Scalar.None) return null;
        var forms = new List<MethodModel>();
        for (int given = ps.Count - defaults.Count; given <= ps.Count; given++)
            forms.Add(new MethodModel(m.Name, !m.IsStatic, new EquatableArray<ParamModel>(ps.Take(given).ToArray()), r, m.ReturnsVoid,
                m.ReturnsVoid ? "" : Name(m.ReturnType), new EquatableArray<string>(defaults.Skip(given - (ps.Count - defaults.Count)).ToArray()), owner));
        return forms;
    }

    // A parameter's default as a C# expression of its type: null and `default` as default(T).
    static string? Literal(ITypeSymbol type, object? value)
    {
        var t = Name(type);
        var inv = CultureInfo.InvariantCulture;
        return value switch
        {
            null => $"default({t})",
            _ when type.TypeKind == TypeKind.Enum => $"({t})({Convert.ToString(value, inv)})",
            string s => SymbolDisplay.FormatLiteral(s, quote: true),
            bool b => b ? "true" : "false",
            int i => i.ToString(inv),
            long l => l.ToString(inv) + "L",
            float f => float.IsNaN(f) ? "float.NaN" : float.IsPositiveInfinity(f) ? "float.PositiveInfinity" : float.IsNegativeInfinity(f) ? "float.NegativeInfinity" : f.ToString("R", inv) + "f",
            double d => double.IsNaN(d) ? "double.NaN" : double.IsPositiveInfinity(d) ? "double.PositiveInfinity" : double.IsNegativeInfinity(d) ? "double.NegativeInfinity" : d.ToString("R", inv) + "d",
            _ => null,
        };
    }

    static bool InBase(INamedTypeSymbol type, string name, bool? statics = null)
    {
        for (var b = type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object && b.SpecialType != SpecialType.System_ValueType; b = b.BaseType)
            if (b.GetMembers(name).Any(m => statics is not { } s || m.IsStatic == s)) return true;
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
        if (t.SpecialType == SpecialType.System_Object) return Scalar.Boxed;
        if (t is not INamedTypeSymbol { DeclaredAccessibility: Accessibility.Public, IsUnboundGenericType: false } n || n.SpecialType != SpecialType.None) return Scalar.None;
        switch (n.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat))
        {
            case "global::NLua.LuaTable": return Scalar.Table;
            case "global::NLua.LuaFunction": return Scalar.Function;
        }
        // A delegate of a shape the environment registers: a Lua function becomes it through LuaEnv.
        if (n.TypeKind == TypeKind.Delegate)
            return n.DelegateInvokeMethod is { } invoke && invoke.Parameters.Length <= MaxCallbackParameters
                && invoke.Parameters.All(p => p.RefKind == RefKind.None && !p.Type.IsRefLikeType && p.Type is not IPointerTypeSymbol)
                && !invoke.ReturnsByRef && !invoke.ReturnsByRefReadonly && !invoke.ReturnType.IsRefLikeType
                && !n.TypeArguments.Any(a => a is ITypeParameterSymbol)
                ? Scalar.Delegate : Scalar.None;
        if (n.IsRefLikeType || n.NullableAnnotation == NullableAnnotation.Annotated && n.IsValueType) return Scalar.None;
        if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return Scalar.None;
        return n.TypeKind switch
        {
            TypeKind.Class => Scalar.Object,
            TypeKind.Struct => Scalar.Struct,
            _ => Scalar.None,
        };
    }

    // A property or field write: values the binding converts (delegates are checked by the guard) stay with it.
    static Scalar WriteOf(ITypeSymbol t)
    {
        var s = ParamOf(t);
        return IsLoose(s) ? Scalar.None : s;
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
        // At load only the structs Lua holds inline; the classes when the glue is first asked for, since naming
        // each class loads its type.
        w.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        w.AppendLine("        internal static void Register()");
        w.AppendLine("        {");
        foreach (var c in classes.Where(c => c.Inline)) w.AppendLine($"            G.RegisterInline<{c.FullName}>();");
        w.AppendLine("            G.RegisterLater(static () =>");
        w.AppendLine("            {");
        foreach (var c in classes) w.AppendLine($"                {c.Key}_Glue.Register();");
        w.AppendLine("            });");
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
            var target = p.Instance ? "self" : p.Owner ?? c.FullName;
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
        // Made when Lua first meets the class: each entry takes a function's address, which costs at load.
        w.AppendLine("            G.Register(typeof(" + c.FullName + "), static () => new Member[]");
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
        bool handles = instance || forms.Any(f => f.Returns == Scalar.Any || f.Params.Any(p => p.Type is Scalar.Object or Scalar.Struct || Model.IsLoose(p.Type)));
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
                var args = string.Join(", ", form.Params.Select((p, i) => Read(p, i + first, temp * 16 + i)).Concat(form.Defaults));
                var call = $"{(instance ? "self" : form.Owner ?? c.FullName)}.{form.Name}({args})";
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
        Scalar.Object when p.Nil => $"G.TryObjectOrNil<{p.TypeName}>(L, {i}, cx, out var a{temp})",
        Scalar.Object => $"G.TryObject<{p.TypeName}>(L, {i}, cx, out var a{temp})",
        Scalar.Struct => $"G.TryStruct<{p.TypeName}>(L, {i}, cx, out var a{temp})",
        Scalar.Boxed => $"cx.IsPlainValue(L, {i}, {Flag(p.Required)})",
        Scalar.Table => $"G.IsTable(L, {i}, {Flag(p.Required)})",
        Scalar.Function => $"G.IsFunction(L, {i}, {Flag(p.Required)})",
        Scalar.Delegate => $"G.IsDelegate<{p.TypeName}>(L, {i}, cx, {Flag(p.Required)})",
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
        Scalar.Boxed => $"cx.ToObject(L, {i})",
        Scalar.Table => $"(global::NLua.LuaTable)cx.ToObject(L, {i})",
        Scalar.Function => $"(global::NLua.LuaFunction)cx.ToObject(L, {i})",
        Scalar.Delegate => $"cx.ToDelegate<{p.TypeName}>(L, {i})",
        _ => $"G.ToText(L, {i})",
    };

    static string Flag(bool b) => b ? "true" : "false";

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
