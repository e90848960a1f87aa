using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Velna.Generators;

/// <summary>
/// Writes, for an assembly built on the engine, the table of its component types: each type's names
/// for lookup from scene files, a constructor call, typed reads and writes of its scene-data members
/// and the lifecycle hooks it overrides. Compiled ahead of time with the rest of the game, the table
/// lets a scene load without looking through types, members and methods by reflection.
/// </summary>
/// <remarks>
/// The members are found by the rules scene loading applies to a type by reflection (public instance
/// fields that are neither read-only nor constant nor marked NotSceneData, then public properties
/// marked SceneData with a getter and a setter, then "enabled"), in the same order. A type whose
/// members the generated code could not reach (a private setter, an init-only one, a type it cannot
/// name) gets no binder and stays with reflection; a component type the table cannot name at all
/// (a private nested one) marks the table incomplete, and its assembly is looked through as before.
/// </remarks>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentTableGenerator : IIncrementalGenerator
{
    private const string ComponentName = "Velna.Platform.Core.Component";
    private const string NotSceneDataName = "Velna.Platform.Scenes.NotSceneDataAttribute";
    private const string SceneDataName = "Velna.Platform.Scenes.SceneDataAttribute";
    private const string RunsWhilePausedName = "Velna.Platform.Core.RunsWhilePausedAttribute";

    // The hooks in the order of their bits in ComponentHooks.
    private static readonly string[] Hooks =
    [
        "OnCreate", "OnEnabled", "OnFirstFrame", "OnFrame", "OnFixedStep", "OnLateFrame", "OnIK",
        "OnCollision", "OnTriggerEnter", "OnDisabled", "OnDestroyed",
    ];

    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    /// <inheritdoc />
    public void Initialize(IncrementalGeneratorInitializationContext context) =>
        context.RegisterSourceOutput(context.CompilationProvider, static (spc, compilation) =>
        {
            var text = Generate(compilation);
            if (text != null) spc.AddSource("ComponentTable.g.cs", SourceText.From(text, Encoding.UTF8));
        });

    private sealed class Member
    {
        public string Name = "";
        public string TypeText = "";
        public string DeclaringText = "";
        public string Declared = "";
        public bool IsProperty;
        public bool IsValueType;
        public bool IsNullableValue;
    }

    private sealed class Entry
    {
        public INamedTypeSymbol Type = null!;
        public string Name = "";
        public string FullName = "";
        public bool Reachable;
        public List<Member>? Members;
        public bool CanCreate;
        public int Hooks;
        public bool RunsWhilePaused;
    }

    /// <summary>The table's source for <paramref name="compilation"/>, or null when the assembly is not built on the engine.</summary>
    public static string? Generate(Compilation compilation)
    {
        var component = compilation.GetTypeByMetadataName(ComponentName);
        if (component == null) return null;
        var notSceneData = compilation.GetTypeByMetadataName(NotSceneDataName);
        var sceneData = compilation.GetTypeByMetadataName(SceneDataName);
        var runsWhilePaused = compilation.GetTypeByMetadataName(RunsWhilePausedName);
        var assembly = compilation.Assembly;

        var entries = new List<Entry>();
        foreach (var type in AllTypes(assembly.GlobalNamespace))
        {
            if (type.TypeKind != TypeKind.Class || type.IsAbstract || IsGenericDefinition(type) || !DerivesFrom(type, component)) continue;
            var e = new Entry { Type = type, Name = type.MetadataName, FullName = FullName(type) };
            e.Reachable = !InFileLocal(type) && compilation.IsSymbolAccessibleWithin(type, assembly);
            if (e.Reachable)
            {
                e.Members = Members(compilation, type, component, notSceneData, sceneData);
                e.CanCreate = CanCreate(compilation, type);
                e.Hooks = HookBits(type, component);
                e.RunsWhilePaused = runsWhilePaused != null && HasAttribute(type, runsWhilePaused);
            }
            entries.Add(e);
        }
        entries.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));

        var plain = new List<Plain>();
        foreach (var type in AllTypes(assembly.GlobalNamespace))
        {
            if (PlainOf(compilation, type, component) is { } p) plain.Add(p);
        }
        plain.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return Write(assembly, entries, plain);
    }

    private sealed class Plain
    {
        public INamedTypeSymbol Type = null!;
        public string FullName = "";
        public List<Member> Fields = null!;
    }

    // A kind of plain data scene files can write: a class with a public parameterless constructor or
    // a struct, not a component, whose public instance fields (reflection's order: its own, then its
    // base types') the generated code can all set. Others are left to reflection.
    private static Plain? PlainOf(Compilation compilation, INamedTypeSymbol type, INamedTypeSymbol component)
    {
        if (type.TypeKind is not (TypeKind.Class or TypeKind.Struct) || type.IsAbstract || type.IsStatic || type.IsRefLikeType
            || IsGenericDefinition(type) || InFileLocal(type) || type.IsImplicitlyDeclared || DerivesFrom(type, component)
            || !compilation.IsSymbolAccessibleWithin(type, compilation.Assembly))
            return null;
        if (type.TypeKind == TypeKind.Class)
        {
            var ctor = type.InstanceConstructors.FirstOrDefault(c => c.Parameters.Length == 0);
            if (ctor == null || ctor.DeclaredAccessibility != Accessibility.Public || !CanCreate(compilation, type)) return null;
        }
        var fields = new List<Member>();
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var f in t.GetMembers().OfType<IFieldSymbol>())
            {
                if (f.IsStatic || f.DeclaredAccessibility != Accessibility.Public || f.IsImplicitlyDeclared) continue;
                if (f.IsReadOnly || f.IsConst || f.IsFixedSizeBuffer || f.IsRequired || !Nameable(compilation, f.Type)) return null;
                fields.Add(MemberOf(f.Name, f.Type, f.ContainingType, isProperty: false));
            }
        }
        return fields.Count == 0 ? null : new Plain { Type = type, FullName = FullName(type), Fields = fields };
    }

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var t in ns.GetTypeMembers())
        {
            foreach (var n in WithNested(t)) yield return n;
        }
        foreach (var child in ns.GetNamespaceMembers())
        {
            foreach (var t in AllTypes(child)) yield return t;
        }
    }

    private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol t)
    {
        yield return t;
        foreach (var nested in t.GetTypeMembers())
        {
            foreach (var n in WithNested(nested)) yield return n;
        }
    }

    // A type with type parameters of its own or of a type it is nested in is a generic definition.
    private static bool IsGenericDefinition(INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.ContainingType)
        {
            if (t.TypeParameters.Length > 0) return true;
        }
        return false;
    }

    private static bool DerivesFrom(INamedTypeSymbol type, INamedTypeSymbol component)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, component)) return true;
        }
        return SymbolEqualityComparer.Default.Equals(type, component);
    }

    // The name the runtime gives the type: namespace, then the nesting joined with '+'.
    private static string FullName(INamedTypeSymbol type)
    {
        var name = type.MetadataName;
        for (var t = type.ContainingType; t != null; t = t.ContainingType) name = t.MetadataName + "+" + name;
        var ns = type.ContainingNamespace;
        return ns == null || ns.IsGlobalNamespace ? name : ns.ToDisplayString() + "." + name;
    }

    private static List<Member>? Members(Compilation compilation, INamedTypeSymbol type, INamedTypeSymbol component, INamedTypeSymbol? notSceneData, INamedTypeSymbol? sceneData)
    {
        var assembly = compilation.Assembly;
        var members = new List<Member>();
        var byName = new Dictionary<string, int>();
        void Put(Member m)
        {
            // A later member of the same name takes the earlier one's place, as the runtime's table does.
            if (byName.TryGetValue(m.Name, out var at)) members[at] = m;
            else
            {
                byName[m.Name] = members.Count;
                members.Add(m);
            }
        }

        // Fields: the type's own first, then each base type's, in declaration order.
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var f in t.GetMembers().OfType<IFieldSymbol>())
            {
                if (f.IsStatic || f.DeclaredAccessibility != Accessibility.Public || f.IsConst || f.IsReadOnly || f.IsImplicitlyDeclared) continue;
                if (notSceneData != null && f.GetAttributes().Any(a => IsOrDerives(a.AttributeClass, notSceneData))) continue;
                if (f.IsFixedSizeBuffer || !Nameable(compilation, f.Type) || !compilation.IsSymbolAccessibleWithin(f, assembly)) return null;
                Put(MemberOf(f.Name, f.Type, f.ContainingType, isProperty: false));
            }
        }

        // Properties: the most derived declaration of each name and signature, marked SceneData
        // there or on a property it overrides, readable and writable, not an indexer.
        var seen = new List<IPropertySymbol>();
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var p in t.GetMembers().OfType<IPropertySymbol>())
            {
                if (p.IsStatic || p.IsIndexer || !IsPublicProperty(p)) continue;
                if (seen.Any(s => s.Name == p.Name && SymbolEqualityComparer.Default.Equals(s.Type, p.Type))) continue;
                seen.Add(p);
                if (sceneData == null || !MarkedSceneData(p, sceneData)) continue;
                if (p.GetMethod == null || p.SetMethod == null) continue;
                if (p.SetMethod.IsInitOnly || p.ReturnsByRef || p.ReturnsByRefReadonly || !Nameable(compilation, p.Type)
                    || !compilation.IsSymbolAccessibleWithin(p.GetMethod, assembly) || !compilation.IsSymbolAccessibleWithin(p.SetMethod, assembly))
                    return null;
                // Under the name its SceneData attribute gives, when it gives one.
                var named = MemberOf(SceneName(p, sceneData) ?? p.Name, p.Type, p.ContainingType, isProperty: true);
                named.Declared = "@" + p.Name;
                Put(named);
            }
        }

        // Switching a component off is a member of every component.
        var enabled = component.GetMembers("Enabled").OfType<IPropertySymbol>().FirstOrDefault();
        if (enabled == null) return null;
        var m = MemberOf("enabled", enabled.Type, component, isProperty: true);
        m.Declared = "Enabled";
        Put(m);
        return members;
    }

    private static Member MemberOf(string name, ITypeSymbol type, INamedTypeSymbol declaring, bool isProperty) => new()
    {
        Name = name,
        Declared = "@" + name,
        DeclaringText = declaring.ToDisplayString(TypeFormat),
        TypeText = type.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(TypeFormat),
        IsProperty = isProperty,
        IsValueType = type.IsValueType,
        IsNullableValue = type.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T,
    };

    // Reflection counts a property as public when one of its accessors is.
    private static bool IsPublicProperty(IPropertySymbol p) =>
        p.DeclaredAccessibility == Accessibility.Public
        || p.GetMethod?.DeclaredAccessibility == Accessibility.Public
        || p.SetMethod?.DeclaredAccessibility == Accessibility.Public;

    private static bool MarkedSceneData(IPropertySymbol p, INamedTypeSymbol sceneData)
    {
        for (var q = p; q != null; q = q.OverriddenProperty)
        {
            if (q.GetAttributes().Any(a => IsOrDerives(a.AttributeClass, sceneData))) return true;
        }
        return false;
    }

    // The name given to the nearest SceneData attribute on the property or one it overrides, if any.
    private static string? SceneName(IPropertySymbol p, INamedTypeSymbol sceneData)
    {
        for (var q = p; q != null; q = q.OverriddenProperty)
        {
            var a = q.GetAttributes().FirstOrDefault(x => IsOrDerives(x.AttributeClass, sceneData));
            if (a != null) return a.ConstructorArguments.Length > 0 ? a.ConstructorArguments[0].Value as string : null;
        }
        return null;
    }

    private static bool IsOrDerives(INamedTypeSymbol? t, INamedTypeSymbol target)
    {
        for (; t != null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t, target)) return true;
        }
        return false;
    }

    // A type the generated code can write: no pointers, nothing it cannot see.
    private static bool Nameable(Compilation compilation, ITypeSymbol type) => type switch
    {
        IPointerTypeSymbol or IFunctionPointerTypeSymbol or IDynamicTypeSymbol => false,
        IArrayTypeSymbol a => Nameable(compilation, a.ElementType),
        INamedTypeSymbol n => compilation.IsSymbolAccessibleWithin(n.OriginalDefinition, compilation.Assembly)
            && n.TypeArguments.All(a => Nameable(compilation, a))
            && (n.ContainingType == null || Nameable(compilation, n.ContainingType)),
        _ => false,
    };

    private static bool CanCreate(Compilation compilation, INamedTypeSymbol type)
    {
        var ctor = type.InstanceConstructors.FirstOrDefault(c => c.Parameters.Length == 0);
        if (ctor == null || !compilation.IsSymbolAccessibleWithin(ctor, compilation.Assembly)) return false;
        // "new T()" does not compile when a member must be set by the caller.
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMembers())
            {
                if (m is IFieldSymbol { IsRequired: true } or IPropertySymbol { IsRequired: true }) return false;
            }
        }
        return true;
    }

    // The hooks the type or a base type between it and Component overrides.
    private static int HookBits(INamedTypeSymbol type, INamedTypeSymbol component)
    {
        var bits = 0;
        for (var i = 0; i < Hooks.Length; i++)
        {
            for (var t = type; t != null && !SymbolEqualityComparer.Default.Equals(t, component); t = t.BaseType)
            {
                if (t.GetMembers(Hooks[i]).OfType<IMethodSymbol>().Any(m => OverridesComponent(m, component)))
                {
                    bits |= 1 << i;
                    break;
                }
            }
        }
        return bits;
    }

    private static bool OverridesComponent(IMethodSymbol m, INamedTypeSymbol component)
    {
        if (m.IsStatic || !m.IsOverride) return false;
        var root = m;
        while (root.OverriddenMethod != null) root = root.OverriddenMethod;
        return SymbolEqualityComparer.Default.Equals(root.ContainingType, component);
    }

    private static bool HasAttribute(INamedTypeSymbol type, INamedTypeSymbol attribute)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t.GetAttributes().Any(a => IsOrDerives(a.AttributeClass, attribute))) return true;
        }
        return false;
    }

    private static string Literal(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static string Write(IAssemblySymbol assembly, List<Entry> entries, List<Plain> plain)
    {
        var ns = "VelnaGenerated." + new string(assembly.Name.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine($"namespace {ns}");
        sb.AppendLine("{");
        // The table hands itself to the engine when the assembly's code first runs (or when the
        // engine, having loaded the assembly to read scene files, makes its initializer run).
        sb.AppendLine("    internal static class ComponentTableRegistration");
        sb.AppendLine("    {");
        sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("        internal static void Register() => global::Velna.Platform.Scenes.ComponentTable.Register(new ComponentTable());");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine("    internal sealed class ComponentTable : global::Velna.Platform.Scenes.ComponentTable");
        sb.AppendLine("    {");
        // A type the generated code cannot name (a private nested one) is found from the nearest
        // type around it that it can name; only a file-local type cannot be listed at all.
        var complete = entries.All(e => !InFileLocal(e.Type));
        var listed = entries.Where(e => !InFileLocal(e.Type)).ToList();
        sb.AppendLine($"        public ComponentTable() : base({(complete ? "true" : "false")},");
        sb.AppendLine($"            new string[] {{ {string.Join(", ", listed.Select(e => Literal(e.Name)))} }},");
        sb.AppendLine($"            new string[] {{ {string.Join(", ", listed.Select(e => Literal(e.FullName)))} }},");
        sb.AppendLine($"            new string[] {{ {string.Join(", ", plain.Select(e => Literal(e.FullName)))} }})");
        sb.AppendLine("        {");
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.AppendLine("        public override global::System.Type TypeAt(int index)");
        sb.AppendLine("        {");
        sb.AppendLine("            switch (index)");
        sb.AppendLine("            {");
        for (var i = 0; i < listed.Count; i++)
            sb.AppendLine($"                case {i}: return {TypeOf(listed[i])};");
        sb.AppendLine("                default: throw new global::System.ArgumentOutOfRangeException(nameof(index));");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.AppendLine("        public override global::Velna.Platform.Scenes.ComponentBinder BinderAt(int index)");
        sb.AppendLine("        {");
        sb.AppendLine("            switch (index)");
        sb.AppendLine("            {");
        for (var i = 0; i < listed.Count; i++)
            sb.AppendLine(listed[i].Reachable && listed[i].Members != null ? $"                case {i}: return new Binder{i}();" : $"                case {i}: return null;");
        sb.AppendLine("                default: throw new global::System.ArgumentOutOfRangeException(nameof(index));");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.AppendLine("        public override global::Velna.Platform.Scenes.PlainDataBinder PlainAt(int index)");
        sb.AppendLine("        {");
        sb.AppendLine("            switch (index)");
        sb.AppendLine("            {");
        for (var i = 0; i < plain.Count; i++) sb.AppendLine($"                case {i}: return new Plain{i}();");
        sb.AppendLine("                default: throw new global::System.ArgumentOutOfRangeException(nameof(index));");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        for (var i = 0; i < listed.Count; i++)
        {
            if (listed[i].Reachable && listed[i].Members != null) WriteBinder(sb, i, listed[i]);
        }
        for (var i = 0; i < plain.Count; i++) WritePlain(sb, i, plain[i]);
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static bool InFileLocal(INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.ContainingType)
        {
            if (t.IsFileLocal) return true;
        }
        return false;
    }

    private static string TypeOf(Entry e)
    {
        if (e.Reachable) return $"typeof({e.Type.ToDisplayString(TypeFormat)})";
        var nested = new List<string>();
        var t = e.Type;
        for (; t != null && (SymbolEqualityComparer.Default.Equals(t, e.Type) || !Reachable(t)); t = t.ContainingType) nested.Insert(0, t.MetadataName);
        var text = $"typeof({t!.ToDisplayString(TypeFormat)})";
        foreach (var n in nested)
            text += $".GetNestedType({Literal(n)}, global::System.Reflection.BindingFlags.Public | global::System.Reflection.BindingFlags.NonPublic)";
        return text;

        bool Reachable(INamedTypeSymbol x) => x.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal
            && (x.ContainingType == null || Reachable(x.ContainingType));
    }

    private static void WriteBinder(StringBuilder sb, int index, Entry e)
    {
        var type = e.Type.ToDisplayString(TypeFormat);
        var members = e.Members!;
        sb.AppendLine();
        sb.AppendLine($"        private sealed class Binder{index} : global::Velna.Platform.Scenes.ComponentBinder");
        sb.AppendLine("        {");
        sb.AppendLine($"            public Binder{index}() : base(typeof({type}), (global::Velna.Platform.Scenes.ComponentHooks){e.Hooks}, {(e.RunsWhilePaused ? "true" : "false")}, {(e.CanCreate ? "true" : "false")},");
        sb.AppendLine($"                new string[] {{ {string.Join(", ", members.Select(m => Literal(m.Name)))} }},");
        sb.AppendLine($"                new global::System.Type[] {{ {string.Join(", ", members.Select(m => $"typeof({m.TypeText})"))} }},");
        sb.AppendLine($"                new bool[] {{ {string.Join(", ", members.Select(m => m.IsProperty ? "true" : "false"))} }})");
        sb.AppendLine("            {");
        sb.AppendLine("            }");
        sb.AppendLine();
        sb.AppendLine("            public override global::Velna.Platform.Core.Component Create()");
        sb.AppendLine("            {");
        sb.AppendLine(e.CanCreate ? $"                return new {type}();" : "                throw new global::System.NotSupportedException();");
        sb.AppendLine("            }");
        sb.AppendLine();
        sb.AppendLine("            public override object Get(object target, int member)");
        sb.AppendLine("            {");
        sb.AppendLine($"                var t = ({type})target;");
        sb.AppendLine("                switch (member)");
        sb.AppendLine("                {");
        for (var m = 0; m < members.Count; m++)
            sb.AppendLine($"                    case {m}: return {Access(members[m])};");
        sb.AppendLine("                    default: throw new global::System.ArgumentOutOfRangeException(nameof(member));");
        sb.AppendLine("                }");
        sb.AppendLine("            }");
        sb.AppendLine();
        sb.AppendLine("            public override void Set(object target, int member, object value)");
        sb.AppendLine("            {");
        sb.AppendLine($"                var t = ({type})target;");
        sb.AppendLine("                switch (member)");
        sb.AppendLine("                {");
        for (var m = 0; m < members.Count; m++)
        {
            var mm = members[m];
            // Null for a value type writes its default value, as reflection does.
            var value = mm.IsValueType && !mm.IsNullableValue ? $"value == null ? default({mm.TypeText}) : ({mm.TypeText})value" : $"({mm.TypeText})value";
            sb.AppendLine($"                    case {m}: {Access(mm)} = {value}; return;");
        }
        sb.AppendLine("                    default: throw new global::System.ArgumentOutOfRangeException(nameof(member));");
        sb.AppendLine("                }");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
    }

    private static void WritePlain(StringBuilder sb, int index, Plain p)
    {
        var type = p.Type.ToDisplayString(TypeFormat);
        var isStruct = p.Type.TypeKind == TypeKind.Struct;
        sb.AppendLine();
        sb.AppendLine($"        private sealed class Plain{index} : global::Velna.Platform.Scenes.PlainDataBinder");
        sb.AppendLine("        {");
        sb.AppendLine($"            public Plain{index}() : base(typeof({type}),");
        sb.AppendLine($"                new string[] {{ {string.Join(", ", p.Fields.Select(m => Literal(m.Name)))} }},");
        sb.AppendLine($"                new global::System.Type[] {{ {string.Join(", ", p.Fields.Select(m => $"typeof({m.TypeText})"))} }})");
        sb.AppendLine("            {");
        sb.AppendLine("            }");
        sb.AppendLine();
        // A struct is filled in a holder of its own and boxed when done (unboxing it in place would
        // compile a generic helper per struct at the first scene load).
        if (isStruct)
        {
            sb.AppendLine("            private sealed class Made");
            sb.AppendLine("            {");
            // "new T()": a struct's own parameterless constructor sets its defaults, as the activator's call does.
            sb.AppendLine($"                public {type} Value = new {type}();");
            sb.AppendLine("            }");
            sb.AppendLine();
        }
        sb.AppendLine("            public override object Create()");
        sb.AppendLine("            {");
        sb.AppendLine(isStruct ? "                return new Made();" : $"                return new {type}();");
        sb.AppendLine("            }");
        sb.AppendLine();
        sb.AppendLine("            public override object Finish(object made)");
        sb.AppendLine("            {");
        sb.AppendLine(isStruct ? "                return ((Made)made).Value;" : "                return made;");
        sb.AppendLine("            }");
        sb.AppendLine();
        sb.AppendLine("            public override void Set(object target, int field, object value)");
        sb.AppendLine("            {");
        sb.AppendLine(isStruct ? "                var t = (Made)target;" : $"                var t = ({type})target;");
        sb.AppendLine("                switch (field)");
        sb.AppendLine("                {");
        for (var m = 0; m < p.Fields.Count; m++)
        {
            var f = p.Fields[m];
            var value = f.IsValueType && !f.IsNullableValue ? $"value == null ? default({f.TypeText}) : ({f.TypeText})value" : $"({f.TypeText})value";
            var access = isStruct ? $"t.Value.{f.Declared}" : Access(f);
            sb.AppendLine($"                    case {m}: {access} = {value}; return;");
        }
        sb.AppendLine("                    default: throw new global::System.ArgumentOutOfRangeException(nameof(field));");
        sb.AppendLine("                }");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
    }

    // Through the type that declares the member: a member of the same name in a derived type hides
    // it from the compiler, not from reflection, which binds the base type's.
    private static string Access(Member m) => $"(({m.DeclaringText})t).{m.Declared}";
}
