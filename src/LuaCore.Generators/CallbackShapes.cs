using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LuaCore.Generators;

/// <param name="Type">the delegate type, fully qualified</param>
/// <param name="Required">in a signature of a listed class itself, not only elsewhere in its assembly</param>
sealed record ShapeModel(string Type, bool Required);

/// <param name="Classes">the listed classes in list order, fully qualified</param>
sealed record ShapeList(EquatableArray<ShapeModel> Classes, EquatableArray<ShapeModel> Shapes);

/// <summary>
/// The delegate types Lua can meet in signatures, found at build time so that making an environment need not
/// look through every public type by reflection: those of the public members (inherited ones too) of the
/// listed classes, then those of every other public type of their assemblies, as the environment's own scan
/// finds them.
/// </summary>
static class CallbackShapes
{
    public static ShapeList? Of(GeneratorAttributeSyntaxContext ctx, System.Threading.CancellationToken ct)
    {
        if (ctx.TargetNode is not VariableDeclaratorSyntax { Initializer.Value: { } init }) return null;
        var classes = new List<INamedTypeSymbol>();
        foreach (var typeOf in init.DescendantNodesAndSelf().OfType<TypeOfExpressionSyntax>())
            if (ctx.SemanticModel.GetTypeInfo(typeOf.Type, ct).Type is INamedTypeSymbol type) classes.Add(type);

        var shapes = new List<ShapeModel>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(IEnumerable<ITypeSymbol> delegates, bool required)
        {
            foreach (var d in delegates)
            {
                var name = Name(d);
                if (seen.Add(name)) shapes.Add(new ShapeModel(name, required));
            }
        }
        foreach (var c in classes) Add(DelegatesIn(c), true);
        foreach (var assembly in classes.Select(c => c.ContainingAssembly).Distinct(SymbolEqualityComparer.Default).OfType<IAssemblySymbol>())
        {
            ct.ThrowIfCancellationRequested();
            foreach (var t in PublicTypes(assembly.GlobalNamespace)) Add(DelegatesIn(t), false);
        }
        return new ShapeList(
            new EquatableArray<ShapeModel>(classes.Select(c => new ShapeModel(Name(c), true)).ToArray()),
            new EquatableArray<ShapeModel>(shapes.ToArray()));
    }

    static IEnumerable<INamedTypeSymbol> PublicTypes(INamespaceSymbol ns)
    {
        foreach (var member in ns.GetMembers())
        {
            if (member is INamespaceSymbol inner)
                foreach (var t in PublicTypes(inner)) yield return t;
            else if (member is INamedTypeSymbol t && t.DeclaredAccessibility == Accessibility.Public)
                foreach (var n in WithNested(t)) yield return n;
        }
    }

    static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol t)
    {
        yield return t;
        foreach (var nested in t.GetTypeMembers())
            if (nested.DeclaredAccessibility == Accessibility.Public)
                foreach (var n in WithNested(nested)) yield return n;
    }

    // What reflection lists for public members of the type and its bases: methods (accessors among them),
    // constructors, properties, fields and events; delegate types only, none left open.
    static IEnumerable<ITypeSymbol> DelegatesIn(INamedTypeSymbol type)
    {
        var found = new List<ITypeSymbol>();
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMembers())
            {
                if (m.DeclaredAccessibility != Accessibility.Public) continue;
                // Inherited static members count only from classes reflection flattens, as instance ones do.
                switch (m)
                {
                    case IMethodSymbol method when method.MethodKind is not (MethodKind.Constructor or MethodKind.StaticConstructor) || t.Equals(type, SymbolEqualityComparer.Default) && method.MethodKind == MethodKind.Constructor:
                        found.AddRange(method.Parameters.Select(p => p.Type));
                        break;
                    case IPropertySymbol p: found.Add(p.Type); break;
                    case IFieldSymbol f: found.Add(f.Type); break;
                    case IEventSymbol e: found.Add(e.Type); break;
                }
            }
        }
        return found.Where(IsClosedDelegate).Distinct(SymbolEqualityComparer.Default).OfType<ITypeSymbol>();
    }

    static bool IsClosedDelegate(ITypeSymbol t) =>
        t is INamedTypeSymbol { TypeKind: TypeKind.Delegate } n && !ContainsTypeParameter(n);

    static bool ContainsTypeParameter(INamedTypeSymbol n) => n.TypeArguments.Any(Open);

    static bool Open(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol a => Open(a.ElementType),
        IPointerTypeSymbol p => Open(p.PointedAtType),
        INamedTypeSymbol n => ContainsTypeParameter(n),
        _ => false,
    };

    static string Name(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    public static string Write(ShapeList list)
    {
        var w = new StringBuilder();
        w.AppendLine("// <auto-generated/> The delegate types Lua can meet in the signatures of the published classes.");
        w.AppendLine("#nullable disable");
        w.AppendLine("#pragma warning disable CS0618, CS0612, CA2255");
        w.AppendLine("namespace LuaCore.Generated");
        w.AppendLine("{");
        w.AppendLine("    static class LuaCallbackShapesRegistration");
        w.AppendLine("    {");
        w.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        w.AppendLine("        internal static void Register() => global::LuaCore.Glue.LuaGlue.RegisterShapes(static () => (");
        w.AppendLine("            new global::System.Type[]");
        w.AppendLine("            {");
        foreach (var c in list.Classes) w.AppendLine($"                typeof({c.Type}),");
        w.AppendLine("            },");
        w.AppendLine("            new (global::System.Type, bool)[]");
        w.AppendLine("            {");
        foreach (var s in list.Shapes) w.AppendLine($"                (typeof({s.Type}), {(s.Required ? "true" : "false")}),");
        w.AppendLine("            }));");
        w.AppendLine("    }");
        w.AppendLine("}");
        return w.ToString();
    }
}
