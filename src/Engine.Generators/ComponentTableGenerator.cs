using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using LuaCore.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Engine.Generators;

/// <summary>
/// Writes, for an assembly's own component types, the table the engine builds scene data through without
/// reflection: each type by full and simple name, a constructor call, and the saved members with setters (and
/// getters for fields, which cloning copies; private fields through <c>UnsafeAccessor</c>). The table is registered with <c>Engine.ComponentTypes</c> when
/// the assembly loads. A type whose members cannot all be written from here (an inaccessible type, a private
/// field of a generic base, an init-only setter...) is left out of the member table and keeps the reflective path.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentTableGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (ctx, ct) => Model.Of(ctx, ct))
            .Where(static m => m is not null)
            .Collect()
            .Select(static (all, _) => new EquatableArray<TypeModel>(
                all.GroupBy(m => m!.FullName, StringComparer.Ordinal).Select(g => g.First()!).OrderBy(m => m.FullName, StringComparer.Ordinal).ToArray()));
        // An assembly of the engine's with no component gets an empty table too: a complete table spares looking
        // through its metadata for component names.
        var assembly = context.CompilationProvider.Select(static (c, _) =>
            (Name: c.AssemblyName ?? "", Engine: c.GetTypeByMetadataName("Engine.ComponentTable") is not null));
        context.RegisterSourceOutput(types.Combine(assembly), static (spc, pair) =>
        {
            if (!pair.Right.Engine) return;
            spc.AddSource("ComponentTable.g.cs", SourceText.From(Emitter.Write(pair.Right.Name, pair.Left.ToArray()), Encoding.UTF8));
        });
    }
}

/// <param name="Accessor">the field's name for an <c>UnsafeAccessor</c> where it cannot be written directly</param>
sealed record FieldModel(string Name, string Type, string Owner, string? Accessor);

sealed record PropertyModel(string Name, string Type, string Owner);

/// <param name="Nameable">the generated code can name the type (else the assembly's names go through its metadata)</param>
/// <param name="Members">false: the saved members stay with the reflective path</param>
/// <param name="ContinueIn">the first base from another assembly, whose own table lists the rest of the fields</param>
sealed record TypeModel(string FullName, string SimpleName, string Code, bool Nameable, bool Concrete, bool Factory, bool Members,
    EquatableArray<FieldModel> Fields, string? ContinueIn, EquatableArray<PropertyModel> Properties);

static class Model
{
    static readonly SymbolDisplayFormat s_format = SymbolDisplayFormat.FullyQualifiedFormat;

    public static TypeModel? Of(GeneratorSyntaxContext ctx, System.Threading.CancellationToken ct)
    {
        if (ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, ct) is not INamedTypeSymbol type || type.TypeKind != TypeKind.Class) return null;
        var compilation = ctx.SemanticModel.Compilation;
        var component = compilation.GetTypeByMetadataName("Engine.Component");
        if (component is null || !DerivesFrom(type, component)) return null;

        var fullName = MetadataFullName(type);
        bool generic = type.IsGenericType;
        bool inGeneric = false;
        for (var c = type.ContainingType; c is not null; c = c.ContainingType) inGeneric |= c.IsGenericType;
        bool nameable = !type.IsFileLocal && !inGeneric && compilation.IsSymbolAccessibleWithin(type, compilation.Assembly);
        var code = generic ? type.ConstructUnboundGenericType().ToDisplayString(s_format) : type.ToDisplayString(s_format);
        if (!nameable || generic)
            return new TypeModel(fullName, type.MetadataName, code, nameable, !type.IsAbstract, false, false, default, null, default);

        var stops = new[] { component, compilation.GetTypeByMetadataName("Engine.Behaviour"), compilation.GetTypeByMetadataName("Engine.Object") };
        var fields = new List<FieldModel>();
        var properties = new List<PropertyModel>();
        string? continueIn = null;
        bool members = Fields(compilation, type, stops, fields, ref continueIn) && Properties(compilation, type, properties);
        bool factory = !type.IsAbstract && !HasRequired(type)
            && type.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);
        return members
            ? new TypeModel(fullName, type.MetadataName, code, true, !type.IsAbstract, factory, true,
                new EquatableArray<FieldModel>(fields.ToArray()), continueIn, new EquatableArray<PropertyModel>(properties.ToArray()))
            : new TypeModel(fullName, type.MetadataName, code, true, !type.IsAbstract, factory, false, default, null, default);
    }

    // As the engine's reflective walk: derived first, up to the engine's own bases; a base from another assembly
    // hands over to that assembly's table, since its private fields are not visible from here.
    static bool Fields(Compilation compilation, INamedTypeSymbol type, INamedTypeSymbol?[] stops, List<FieldModel> fields, ref string? continueIn)
    {
        for (var t = type; t is not null && !stops.Contains(t, SymbolEqualityComparer.Default); t = t.BaseType)
        {
            if (!Reachable(compilation, t)) return false;
            if (!SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, compilation.Assembly))
            {
                if (t.IsGenericType) return false;
                continueIn = t.ToDisplayString(s_format);
                return true;
            }
            foreach (var member in t.GetMembers())
            {
                if (member is IPropertySymbol p && BackingFieldAttributes(p)) return false;
                if (member is not IFieldSymbol f || f.IsStatic || f.IsImplicitlyDeclared) continue;
                if (f.IsConst || f.IsReadOnly || IsDelegate(f.Type)) continue;
                if (Has(f, "Engine.NonSerializedFieldAttribute") || Has(f, "System.NonSerializedAttribute")) continue;
                if (f.DeclaredAccessibility != Accessibility.Public && !Has(f, "Engine.SerializeFieldAttribute")) continue;
                if (!Reachable(compilation, f.Type)) return false;
                bool direct = compilation.IsSymbolAccessibleWithin(f, compilation.Assembly);
                // UnsafeAccessor on a generic type's field needs a generic accessor: such a type stays reflective.
                if (!direct && t.IsGenericType) return false;
                fields.Add(new FieldModel(f.Name, f.Type.ToDisplayString(s_format), t.ToDisplayString(s_format), direct ? null : f.Name));
            }
        }
        return true;
    }

    // A public instance property with a public setter, by name as reflection finds it: the most derived declaration.
    static bool Properties(Compilation compilation, INamedTypeSymbol type, List<PropertyModel> properties)
    {
        var seen = new Dictionary<string, ITypeSymbol>(StringComparer.Ordinal);
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var p in t.GetMembers().OfType<IPropertySymbol>())
            {
                if (p.IsStatic || p.DeclaredAccessibility != Accessibility.Public) continue;
                bool settable = p.SetMethod is { DeclaredAccessibility: Accessibility.Public };
                if (p.IsIndexer)
                {
                    if (settable) return false;
                    continue;
                }
                if (seen.TryGetValue(p.Name, out var earlier))
                {
                    // Hidden by a property of another type reflection calls ambiguous.
                    if (!SymbolEqualityComparer.Default.Equals(earlier, p.Type)) return false;
                    continue;
                }
                seen[p.Name] = p.Type;
                if (!settable) continue;
                if (p.SetMethod!.IsInitOnly || !Reachable(compilation, p.Type) || !Reachable(compilation, t)) return false;
                properties.Add(new PropertyModel(p.Name, p.Type.ToDisplayString(s_format), t.ToDisplayString(s_format)));
            }
        }
        return true;
    }

    static bool DerivesFrom(INamedTypeSymbol type, INamedTypeSymbol baseType)
    {
        for (INamedTypeSymbol? t = type; t is not null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, baseType)) return true;
        return false;
    }

    static bool HasRequired(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.GetMembers().Any(m => m is IFieldSymbol { IsRequired: true } or IPropertySymbol { IsRequired: true })) return true;
        return false;
    }

    static bool IsDelegate(ITypeSymbol type) =>
        type.TypeKind == TypeKind.Delegate || type.SpecialType is SpecialType.System_Delegate or SpecialType.System_MulticastDelegate;

    static bool Has(ISymbol symbol, string attribute) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == attribute);

    // [field: ...] on an auto-property marks its hidden backing field, which the generated code cannot name.
    static bool BackingFieldAttributes(IPropertySymbol p) =>
        p.DeclaringSyntaxReferences.Select(r => r.GetSyntax()).OfType<PropertyDeclarationSyntax>()
            .Any(s => s.AttributeLists.Any(l => l.Target?.Identifier.IsKind(SyntaxKind.FieldKeyword) == true));

    // A type the generated code can write in a cast or typeof: no pointers, type parameters, tuples or inaccessible types.
    static bool Reachable(Compilation compilation, ITypeSymbol type) => type switch
    {
        IArrayTypeSymbol a => Reachable(compilation, a.ElementType),
        INamedTypeSymbol { IsTupleType: true } => false,
        INamedTypeSymbol n => n.TypeKind != TypeKind.Error && !n.IsRefLikeType && !n.IsFileLocal
            && compilation.IsSymbolAccessibleWithin(n, compilation.Assembly)
            && n.TypeArguments.All(a => Reachable(compilation, a)),
        _ => false,
    };

    static string MetadataFullName(INamedTypeSymbol type)
    {
        var name = type.MetadataName;
        for (var c = type.ContainingType; c is not null; c = c.ContainingType) name = c.MetadataName + "+" + name;
        var ns = type.ContainingNamespace;
        return ns is null || ns.IsGlobalNamespace ? name : ns.ToDisplayString() + "." + name;
    }
}

static class Emitter
{
    public static string Write(string assemblyName, TypeModel[] types)
    {
        var cls = "ComponentTable_" + new string(assemblyName.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        bool complete = types.All(t => t.Nameable);
        var named = types.Where(t => t.Nameable && t.Concrete).ToArray();
        var w = new StringBuilder();
        w.AppendLine("// <auto-generated/>");
        w.AppendLine("#nullable disable");
        w.AppendLine("#pragma warning disable CS0618, CS0612, CA2255");
        w.AppendLine("namespace Engine.Generated;");
        w.AppendLine();
        w.AppendLine($"internal sealed class {cls} : global::Engine.ComponentTable");
        w.AppendLine("{");
        w.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        w.AppendLine($"    internal static void Register() => global::Engine.ComponentTypes.AddTable(typeof({cls}).Assembly, new {cls}());");
        w.AppendLine();
        w.AppendLine($"    {cls}() : base(complete: {(complete ? "true" : "false")}) {{ }}");
        w.AppendLine();

        w.AppendLine("    public override global::System.Type ByFullName(string name)");
        w.AppendLine("    {");
        w.AppendLine("        switch (name)");
        w.AppendLine("        {");
        foreach (var t in named) w.AppendLine($"            case {Literal(t.FullName)}: return typeof({t.Code});");
        w.AppendLine("            default: return null;");
        w.AppendLine("        }");
        w.AppendLine("    }");
        w.AppendLine();

        // Several types of one simple name: the first in declaration order wins, which the metadata knows.
        w.AppendLine("    public override bool TryBySimpleName(string name, out global::System.Type type)");
        w.AppendLine("    {");
        w.AppendLine("        switch (name)");
        w.AppendLine("        {");
        foreach (var g in named.GroupBy(t => t.SimpleName, StringComparer.Ordinal))
            w.AppendLine(g.Count() == 1
                ? $"            case {Literal(g.Key)}: type = typeof({g.First().Code}); return true;"
                : $"            case {Literal(g.Key)}: type = null; return false;");
        w.AppendLine("            default: type = null; return true;");
        w.AppendLine("        }");
        w.AppendLine("    }");
        w.AppendLine();

        WriteByType(w, "public override global::Engine.Component Create(global::System.Type type)",
            types.Where(t => t.Factory), t => $"new {t.Code}()");
        WriteByType(w, "public override global::Engine.SavedMemberSet Members(global::System.Type type)",
            types.Where(t => t.Members), t => $"M{Array.IndexOf(types, t)}()");

        for (int i = 0; i < types.Length; i++)
        {
            var t = types[i];
            if (!t.Members) continue;
            var fields = t.Fields.ToArray();
            w.AppendLine($"    static global::Engine.SavedMemberSet M{i}() => new global::Engine.SavedMemberSet(");
            w.AppendLine("        new global::Engine.SavedMember[]");
            w.AppendLine("        {");
            for (int j = 0; j < fields.Length; j++)
            {
                var f = fields[j];
                var place = f.Accessor is null ? $"(({f.Owner})t).{Identifier(f.Name)}" : $"F{i}_{j}(({f.Owner})t)";
                w.AppendLine($"            new global::Engine.SavedMember({Literal(f.Name)}, typeof({f.Type}), static t => {place}, static (t, v) => {place} = global::Engine.SavedMember.Value<{f.Type}>(v)),");
            }
            w.AppendLine("        },");
            w.AppendLine($"        {(t.ContinueIn is null ? "null" : $"typeof({t.ContinueIn})")},");
            w.AppendLine("        new global::Engine.SavedMember[]");
            w.AppendLine("        {");
            foreach (var p in t.Properties)
                w.AppendLine($"            new global::Engine.SavedMember({Literal(p.Name)}, typeof({p.Type}), static (t, v) => (({p.Owner})t).{Identifier(p.Name)} = global::Engine.SavedMember.Value<{p.Type}>(v)),");
            w.AppendLine("        });");
            for (int j = 0; j < fields.Length; j++)
            {
                var f = fields[j];
                if (f.Accessor is null) continue;
                w.AppendLine($"    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = {Literal(f.Accessor)})]");
                w.AppendLine($"    static extern ref {f.Type} F{i}_{j}({f.Owner} target);");
            }
            w.AppendLine();
        }
        w.AppendLine("}");
        return w.ToString();
    }

    // A switch on the simple name, then the exact type: Type.Name is cached by the runtime, a type has no cheaper key.
    static void WriteByType(StringBuilder w, string signature, IEnumerable<TypeModel> types, Func<TypeModel, string> result)
    {
        w.AppendLine($"    {signature}");
        w.AppendLine("    {");
        w.AppendLine("        switch (type.Name)");
        w.AppendLine("        {");
        foreach (var g in types.GroupBy(t => t.SimpleName, StringComparer.Ordinal))
        {
            w.AppendLine($"            case {Literal(g.Key)}:");
            foreach (var t in g) w.AppendLine($"                if (type == typeof({t.Code})) return {result(t)};");
            w.AppendLine("                break;");
        }
        w.AppendLine("            default: break;");
        w.AppendLine("        }");
        w.AppendLine("        return null;");
        w.AppendLine("    }");
        w.AppendLine();
    }

    static string Literal(string s) => SymbolDisplay.FormatLiteral(s, quote: true);

    static string Identifier(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
}
