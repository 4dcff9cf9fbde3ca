using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Orrery.Lua.Generators;

/// <summary>
/// Writes, at build time, the typed call glue of the classes registered for scripts: in the binding layer, the
/// engine's (the types named by <c>Of&lt;T&gt;()</c>, <c>Of(typeof(T))</c> and <c>new LuaClass(typeof(T))</c> in
/// <c>EngineBindings</c>); in the runtime, its own (the type names of the bound-class tables of <c>ScriptApi</c>,
/// with their bases in the same assembly). For every public getter, setter and method of those types that it can
/// type, a fused invoker that checks the arguments, calls and pushes the result exactly as the registry's compiled
/// ones do, without expression trees. The registry asks the generated tables first and compiles what they lack.
/// </summary>
[Generator]
public sealed class ScriptGlueGenerator : IIncrementalGenerator
{
    private const string BindingsName = "Orrery.Lua.EngineBindings";
    private const string RuntimeApiName = "ScriptApi";
    private const string RuntimeGlueName = "GeneratedRuntimeGlue";

    private static readonly HashSet<string> ObjectMethods = new HashSet<string>
    {
        "GetType", "Equals", "GetHashCode", "ToString", "ReferenceEquals", "MemberwiseClone", "Finalize", "Deconstruct", "<Clone>$", "PrintMembers",
    };

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        context.RegisterSourceOutput(context.CompilationProvider, static (spc, compilation) =>
        {
            var bindings = compilation.Assembly.GetTypeByMetadataName(BindingsName);
            if (bindings is not null)
            {
                spc.AddSource("ScriptGlue.g.cs", new Emitter(compilation, ownAssemblyOnly: false).Emit(RegisteredTypes(compilation, bindings), null));
                return;
            }

            var api = compilation.Assembly.GetTypeByMetadataName(RuntimeApiName);
            if (api is not null && compilation.GetTypeByMetadataName("Orrery.Lua.Binding.ScriptGlue") is not null)
            {
                spc.AddSource(RuntimeGlueName + ".g.cs", new Emitter(compilation, ownAssemblyOnly: true).Emit(BoundTypes(compilation, api), RuntimeGlueName));
            }
        });
    }

    /// <summary>
    /// The types the runtime's bound-class tables name: the first argument of each <c>new("Type.Name", [...])</c>
    /// entry, looked up in the runtime's own assembly. Entries that name their type apart (a third argument, a
    /// generic singleton) are left to the registry.
    /// </summary>
    private static List<INamedTypeSymbol> BoundTypes(Compilation compilation, INamedTypeSymbol api)
    {
        var found = new List<INamedTypeSymbol>();
        foreach (var reference in api.DeclaringSyntaxReferences)
        {
            foreach (var node in reference.GetSyntax().DescendantNodes().OfType<BaseObjectCreationExpressionSyntax>())
            {
                if (node.ArgumentList is not { Arguments.Count: 2 } arguments || arguments.Arguments[0].Expression is not LiteralExpressionSyntax literal ||
                    literal.Token.Value is not string name)
                {
                    continue;
                }

                if (compilation.Assembly.GetTypeByMetadataName(name) is { } type && !found.Contains(type, SymbolEqualityComparer.Default))
                {
                    found.Add(type);
                }
            }
        }

        return found;
    }

    /// <summary>The types the registration list names, in the order they first appear.</summary>
    private static List<INamedTypeSymbol> RegisteredTypes(Compilation compilation, INamedTypeSymbol bindings)
    {
        var found = new List<INamedTypeSymbol>();
        foreach (var reference in bindings.DeclaringSyntaxReferences)
        {
            var root = reference.GetSyntax();
            var model = compilation.GetSemanticModel(root.SyntaxTree);
            foreach (var node in root.DescendantNodes())
            {
                ITypeSymbol? type = node switch
                {
                    GenericNameSyntax { Identifier.Text: "Of", TypeArgumentList.Arguments.Count: 1 } g => model.GetTypeInfo(g.TypeArgumentList.Arguments[0]).Type,
                    TypeOfExpressionSyntax t => model.GetTypeInfo(t.Type).Type,
                    _ => null,
                };
                if (type is INamedTypeSymbol named && !found.Contains(named, SymbolEqualityComparer.Default))
                {
                    found.Add(named);
                }
            }
        }

        return found;
    }

    private sealed class TypeEntries
    {
        public TypeEntries(string fullName, string typeName)
        {
            FullName = fullName;
            TypeName = typeName;
        }

        public string FullName { get; }

        public string TypeName { get; }

        public List<GlueEntry> Entries { get; } = new List<GlueEntry>();
    }

    private sealed class GlueEntry
    {
        public GlueEntry(string name, string kind, int parameters, int id)
        {
            Name = name;
            Kind = kind;
            Parameters = parameters;
            Id = id;
        }

        public string Name { get; }

        public string Kind { get; }

        public int Parameters { get; }

        public int Id { get; }
    }

    /// <summary>How a value of one type is read from and pushed onto the Lua stack; null for types left to the registry.</summary>
    private sealed class ValueKind
    {
        public ValueKind(string read, string push, string check, bool needsShape)
        {
            Read = read;
            Push = push;
            Check = check;
            NeedsShape = needsShape;
        }

        /// <summary>Format with {0} = the slot.</summary>
        public string Read { get; }

        /// <summary>Format with {0} = the value.</summary>
        public string Push { get; }

        /// <summary>Format with {0} = the slot, {1} = the shape field; the cheapest test the compiled invokers make.</summary>
        public string Check { get; }

        public bool NeedsShape { get; }
    }

    private sealed class Emitter
    {
        private readonly Compilation compilation;
        private readonly StringBuilder members = new StringBuilder();
        private readonly Dictionary<int, TypeEntries> finders = new Dictionary<int, TypeEntries>();
        private readonly Dictionary<ISymbol, int> typeIds = new Dictionary<ISymbol, int>(SymbolEqualityComparer.Default);
        private readonly List<string> shapes = new List<string>();
        private readonly HashSet<ISymbol> done = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
        private readonly bool ownAssemblyOnly;
        private int next;

        public Emitter(Compilation compilation, bool ownAssemblyOnly)
        {
            this.compilation = compilation;
            this.ownAssemblyOnly = ownAssemblyOnly;
        }

        /// <summary>
        /// The glue source: the binding layer's own partial finder when <paramref name="className"/> is null,
        /// otherwise a class of that name whose <c>Install</c> adds its finder to the binding layer's.
        /// </summary>
        public string Emit(List<INamedTypeSymbol> types, string? className)
        {
            foreach (var type in types)
            {
                if (!IsUsable(type) || type.IsGenericType)
                {
                    continue;
                }

                for (var t = type; t is not null && t.SpecialType != SpecialType.System_Object && t.SpecialType != SpecialType.System_ValueType && t.SpecialType != SpecialType.System_Enum; t = t.BaseType)
                {
                    if (!IsUsable(t) || t.IsGenericType || ownAssemblyOnly && !SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, compilation.Assembly))
                    {
                        break;
                    }

                    EmitType(t);
                }
            }

            var text = new StringBuilder();
            text.AppendLine("// <auto-generated/>");
            text.AppendLine("#nullable disable");
            text.AppendLine("#pragma warning disable");
            text.AppendLine("using static Orrery.Lua.Native.LuaNative;");
            text.AppendLine("namespace Orrery.Lua.Binding;");
            text.AppendLine();
            if (className is null)
            {
                text.AppendLine("internal static partial class ScriptGlue");
                text.AppendLine("{");
            }
            else
            {
                // Written by the build: its argument-shape caches are process-wide, as the binding layer's own are.
                text.AppendLine("[System.Runtime.CompilerServices.CompilerGenerated]");
                text.Append("internal static class ").AppendLine(className);
                text.AppendLine("{");
                text.AppendLine("    /// <summary>Adds this assembly's finder to the binding layer's; again does nothing. Any thread.</summary>");
                text.AppendLine("    public static void Install() => ScriptGlue.AddFinder(Find);");
                text.AppendLine();
            }

            for (var i = 0; i < shapes.Count; i++)
            {
                text.Append("    private static ArgShape shape").Append(i).AppendLine(";");
                text.Append("    private static ArgShape Shape").Append(i).Append(" => shape").Append(i).Append(" ??= ArgShape.For(typeof(").Append(shapes[i]).AppendLine("));");
            }

            text.AppendLine();
            text.AppendLine(className is null
                ? "    private static partial System.Func<string, FusedInvoker> Find(System.Type declaring, string name, GlueKind kind, int parameters)"
                : "    private static System.Func<string, FusedInvoker> Find(System.Type declaring, string name, GlueKind kind, int parameters)");
            text.AppendLine("    {");
            text.AppendLine("        switch (declaring.FullName)");
            text.AppendLine("        {");
            foreach (var t in finders)
            {
                text.Append("            case \"").Append(t.Value.FullName).Append("\": return declaring == typeof(").Append(t.Value.TypeName).Append(") ? F").Append(t.Key).AppendLine("(name, kind, parameters) : null;");
            }

            text.AppendLine("            default: return null;");
            text.AppendLine("        }");
            text.AppendLine("    }");
            text.AppendLine();
            foreach (var t in finders)
            {
                text.Append("    private static System.Func<string, FusedInvoker> F").Append(t.Key).AppendLine("(string name, GlueKind kind, int parameters)");
                text.AppendLine("    {");
                text.AppendLine("        switch (name)");
                text.AppendLine("        {");
                foreach (var byName in t.Value.Entries.GroupBy(e => e.Name))
                {
                    text.Append("            case \"").Append(byName.Key).Append("\":");
                    foreach (var e in byName)
                    {
                        text.Append(" if (kind == GlueKind.").Append(e.Kind).Append(" && parameters == ").Append(e.Parameters).Append(") return G").Append(e.Id).Append(';');
                    }

                    text.AppendLine(" return null;");
                }

                text.AppendLine("            default: return null;");
                text.AppendLine("        }");
                text.AppendLine("    }");
                text.AppendLine();
            }

            text.Append(members);
            text.AppendLine("}");
            return text.ToString();
        }

        private void EmitType(INamedTypeSymbol type)
        {
            if (!done.Add(type))
            {
                return;
            }

            var methodCounts = type.GetMembers().OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary)
                .GroupBy(m => (m.Name, m.IsStatic)).ToDictionary(g => g.Key, g => g.Count());
            foreach (var member in type.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || !member.CanBeReferencedByName || IsObsolete(member) || IsConditional(member))
                {
                    continue;
                }

                switch (member)
                {
                    case IPropertySymbol p when !p.IsIndexer && p.RefKind == RefKind.None:
                        EmitProperty(type, p);
                        break;
                    case IFieldSymbol f when !f.IsImplicitlyDeclared:
                        EmitField(type, f);
                        break;
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary && methodCounts[(m.Name, m.IsStatic)] == 1:
                        EmitMethod(type, m);
                        break;
                }
            }
        }

        private void EmitProperty(INamedTypeSymbol type, IPropertySymbol p)
        {
            var kind = KindOf(p.Type);
            if (kind is null)
            {
                return;
            }

            var owner = Name(type);
            var target = p.IsStatic ? owner : "self";
            if (p.GetMethod is { DeclaredAccessibility: Accessibility.Public } && !IsObsolete(p.GetMethod))
            {
                Getter(type, p.Name, p.IsStatic, string.Format(kind.Push, target + "." + Escape(p.Name)));
            }

            if (p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !IsObsolete(p.SetMethod))
            {
                Setter(type, p.Name, p.IsStatic, kind, p.Type, target + "." + Escape(p.Name) + " = {0};");
            }
        }

        private void EmitField(INamedTypeSymbol type, IFieldSymbol f)
        {
            var kind = KindOf(f.Type);
            if (kind is null || f.IsFixedSizeBuffer)
            {
                return;
            }

            var owner = Name(type);
            var target = f.IsStatic || f.IsConst ? owner : "self";
            Getter(type, f.Name, f.IsStatic || f.IsConst, string.Format(kind.Push, target + "." + Escape(f.Name)));
            if (!f.IsReadOnly && !f.IsConst)
            {
                Setter(type, f.Name, f.IsStatic, kind, f.Type, target + "." + Escape(f.Name) + " = {0};");
            }
        }

        private void EmitMethod(INamedTypeSymbol type, IMethodSymbol m)
        {
            if (m.IsGenericMethod || ObjectMethods.Contains(m.Name) || m.ReturnsByRef || m.ReturnsByRefReadonly ||
                m.Parameters.Any(p => p.RefKind != RefKind.None || p.IsOptional || p.HasExplicitDefaultValue || p.IsParams))
            {
                return;
            }

            var kinds = m.Parameters.Select(p => KindOf(p.Type)).ToList();
            var result = m.ReturnsVoid ? null : KindOf(m.ReturnType);
            if (kinds.Any(k => k is null) || (!m.ReturnsVoid && result is null))
            {
                return;
            }

            var first = m.IsStatic ? 1 : 2;
            var count = m.Parameters.Length + first - 1;
            var id = Entry(type, m.Name, m.IsStatic ? "StaticMethod" : "InstanceMethod", m.Parameters.Length);
            var body = new StringBuilder();
            body.Append("        var argc = lua_gettop(L);\n");
            body.Append("        if (!(argc >= ").Append(count).Append(" && argc <= ").Append(count);
            for (var i = 0; i < kinds.Count; i++)
            {
                body.Append(" && ").Append(Check(kinds[i]!, m.Parameters[i].Type, first + i));
            }

            body.Append("))\n        {\n            return Callbacks.PushError(L, noMatch);\n        }\n\n");
            if (!m.IsStatic)
            {
                body.Append(SelfLine(type));
            }

            var args = string.Join(", ", kinds.Select((k, i) => string.Format(k!.Read, first + i)));
            var call = (m.IsStatic ? Name(type) : "self") + "." + Escape(m.Name) + "(" + args + ")";
            if (m.ReturnsVoid)
            {
                body.Append("        ").Append(call).Append(";\n        return 0;\n");
            }
            else
            {
                body.Append("        ").Append(string.Format(result!.Push, call)).Append(";\n        return 1;\n");
            }

            Function(id, body.ToString());
        }

        private void Getter(INamedTypeSymbol type, string name, bool isStatic, string push)
        {
            var id = Entry(type, name, "Getter", 0);
            var body = new StringBuilder();
            if (!isStatic)
            {
                body.Append(SelfLine(type));
            }

            body.Append("        ").Append(push).Append(";\n        return 1;\n");
            Function(id, body.ToString());
        }

        private void Setter(INamedTypeSymbol type, string name, bool isStatic, ValueKind kind, ITypeSymbol valueType, string assign)
        {
            var id = Entry(type, name, "Setter", 0);
            var body = new StringBuilder();
            body.Append("        if (!(").Append(Check(kind, valueType, 3)).Append("))\n        {\n            return Callbacks.PushError(L, noMatch);\n        }\n\n");
            if (!isStatic)
            {
                body.Append(SelfLine(type));
            }

            body.Append("        ").Append(string.Format(assign, string.Format(kind.Read, 3))).Append("\n        return 0;\n");
            Function(id, body.ToString());
        }

        private int Entry(INamedTypeSymbol type, string name, string kind, int parameters)
        {
            var id = next++;
            if (!typeIds.TryGetValue(type, out var typeId))
            {
                typeId = typeIds.Count;
                typeIds[type] = typeId;
                finders[typeId] = new TypeEntries(MetadataName(type), Name(type));
            }

            finders[typeId].Entries.Add(new GlueEntry(name, kind, parameters, id));
            return id;
        }

        /// <summary>The type's name as reflection gives it (nested types after a '+').</summary>
        private static string MetadataName(INamedTypeSymbol type)
        {
            var name = type.MetadataName;
            for (var outer = type.ContainingType; outer is not null; outer = outer.ContainingType)
            {
                name = outer.MetadataName + "+" + name;
                type = outer;
            }

            var ns = type.ContainingNamespace;
            return ns is null || ns.IsGlobalNamespace ? name : ns.ToDisplayString() + "." + name;
        }

        private void Function(int id, string body)
        {
            members.Append("    private static FusedInvoker G").Append(id).Append("(string noMatch) => (s, L) =>\n    {\n").Append(body).Append("    };\n\n");
        }

        /// <summary>The instance at slot 1 as the compiled invokers take it: engine objects checked to be alive, structs in place.</summary>
        private string SelfLine(INamedTypeSymbol type)
        {
            var name = Name(type);
            if (type.IsValueType)
            {
                return "        ref var self = ref System.Runtime.CompilerServices.Unsafe.Unbox<" + name + ">(Invokers.SelfBox(s, L, typeof(" + name + ")));\n";
            }

            return "        var self = Invokers." + (CanBeEngineObject(type) ? "Self" : "PlainSelf") + "<" + name + ">(s, L);\n";
        }

        private bool CanBeEngineObject(INamedTypeSymbol type)
        {
            var engineObject = compilation.GetTypeByMetadataName("Orrery.Engine.EngineObject");
            for (ITypeSymbol? t = type; t is not null; t = t.BaseType)
            {
                if (SymbolEqualityComparer.Default.Equals(t, engineObject))
                {
                    return true;
                }
            }

            for (ITypeSymbol? t = engineObject; t is not null; t = t.BaseType)
            {
                if (SymbolEqualityComparer.Default.Equals(t, type))
                {
                    return true;
                }
            }

            return false;
        }

        private string Check(ValueKind kind, ITypeSymbol type, int slot)
        {
            var shape = string.Empty;
            if (kind.NeedsShape)
            {
                var name = Name(type);
                var index = shapes.IndexOf(name);
                if (index < 0)
                {
                    index = shapes.Count;
                    shapes.Add(name);
                }

                shape = "Shape" + index;
            }

            return string.Format(kind.Check, slot, shape);
        }

        /// <summary>The conversions the registry's expression trees choose for <paramref name="t"/>, for the types typed here.</summary>
        private ValueKind? KindOf(ITypeSymbol t)
        {
            const string ShapeCheck = "{1}.Matches(s, L, {0}, false)";
            var name = Name(t);
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean:
                    return new ValueKind("LuaConvert.ToBoolean(L, {0})", "LuaConvert.PushBoolean(L, {0})", "lua_type(L, {0}) <= LUA_TBOOLEAN", false);
                case SpecialType.System_Int32:
                case SpecialType.System_Int64:
                case SpecialType.System_Int16:
                case SpecialType.System_Byte:
                case SpecialType.System_SByte:
                case SpecialType.System_UInt16:
                case SpecialType.System_UInt32:
                case SpecialType.System_UInt64:
                case SpecialType.System_Char:
                    return new ValueKind("(" + name + ")LuaConvert.ToInteger(L, {0})", "LuaConvert.PushInteger(L, (long)({0}))", "lua_type(L, {0}) == LUA_TNUMBER", false);
                case SpecialType.System_Double:
                case SpecialType.System_Single:
                case SpecialType.System_Decimal:
                    return new ValueKind("(" + name + ")LuaConvert.ToNumber(L, {0})", "LuaConvert.PushNumber(L, (double)({0}))", "lua_type(L, {0}) == LUA_TNUMBER", false);
                case SpecialType.System_String:
                    return new ValueKind("LuaConvert.ToStr(L, {0})", "LuaConvert.PushStr(L, {0})", ShapeCheck, true);
                case SpecialType.System_Object:
                    return new ValueKind("LuaConvert.ToAny(s, L, {0})", "LuaConvert.PushAny(s, L, {0})", "true", false);
            }

            if (t is not INamedTypeSymbol named || !IsUsable(named) || named.IsGenericType || named.TypeKind == TypeKind.Interface ||
                named.TypeKind == TypeKind.Delegate || named.IsRefLikeType || named.SpecialType != SpecialType.None || IsBindingType(named))
            {
                return null;
            }

            if (named.TypeKind == TypeKind.Enum)
            {
                return new ValueKind("LuaConvert.ToEnum<" + name + ">(s, L, {0})", "LuaConvert.PushEnum<" + name + ">(s, L, {0})", ShapeCheck, true);
            }

            if (named.IsValueType)
            {
                return new ValueKind("LuaConvert.ToStruct<" + name + ">(s, L, {0})", "LuaConvert.PushStruct<" + name + ">(s, L, {0})", ShapeCheck, true);
            }

            return named.TypeKind == TypeKind.Class
                ? new ValueKind("LuaConvert.ToObject<" + name + ">(s, L, {0})", "LuaConvert.PushObject(s, L, (object)({0}))", ShapeCheck, true)
                : null;
        }

        /// <summary>Types with conversions of their own (functions, tables, type values, delegates, byte arrays): left to the registry.</summary>
        private static bool IsBindingType(INamedTypeSymbol t)
        {
            var full = t.ToDisplayString();
            return full is "Orrery.Lua.LuaFunction" or "Orrery.Lua.LuaTable" or "System.Type" or "System.Delegate" or "System.MulticastDelegate" or "System.Array";
        }

        private static bool IsUsable(INamedTypeSymbol type)
        {
            for (var t = type; t is not null; t = t.ContainingType)
            {
                if (t.DeclaredAccessibility != Accessibility.Public)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>Calls to conditional methods vanish from code compiled without their symbol; reflection still calls them.</summary>
        private static bool IsConditional(ISymbol symbol) => symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.Diagnostics.ConditionalAttribute");

        private static bool IsObsolete(ISymbol symbol) => symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute");

        private static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        private static string Escape(string name) => SyntaxFacts(name) ? "@" + name : name;

        private static bool SyntaxFacts(string name) => Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None;
    }
}
