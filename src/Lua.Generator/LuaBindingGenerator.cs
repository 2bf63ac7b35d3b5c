using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Velmoranth.Lua.Generator
{
    /// <summary>
    /// Writes the Lua bindings of an assembly: for every class or enum marked [LuaType] and every type named by
    /// [assembly: LuaBind(typeof(T))], static [UnmanagedCallersOnly] thunks and a registration method, gathered
    /// in <c>{AssemblyName}.LuaGenerated.LuaBindings.Register(LuaState)</c>.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class LuaBindingGenerator : IIncrementalGenerator
    {
        private const string TypeAttribute = "Velmoranth.Lua.LuaTypeAttribute";
        private const string BindAttribute = "Velmoranth.Lua.LuaBindAttribute";

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var bindings = context.CompilationProvider.Select(static (c, ct) => Analyze(c, ct));
            context.RegisterSourceOutput(bindings, static (spc, model) => Emit(spc, model));
        }

        private sealed class Model
        {
            public string Assembly = "";
            public List<TypeBinding> Types = new List<TypeBinding>();
        }

        private static Model Analyze(Compilation c, CancellationToken ct)
        {
            var model = new Model { Assembly = c.AssemblyName ?? "Assembly" };
            var typeAttr = c.GetTypeByMetadataName(TypeAttribute);
            var bindAttr = c.GetTypeByMetadataName(BindAttribute);
            if (typeAttr == null) return model;

            var requests = new List<(INamedTypeSymbol Type, string? Path, string[]? Members)>();
            foreach (var t in AllTypes(c.Assembly.GlobalNamespace))
            {
                ct.ThrowIfCancellationRequested();
                var a = t.GetAttributes().FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.AttributeClass, typeAttr));
                if (a != null) requests.Add((t, Read(a, "Path") ?? (a.ConstructorArguments.Length > 0 ? a.ConstructorArguments[0].Value as string : null), Members(a)));
            }
            if (bindAttr != null)
            {
                foreach (var a in c.Assembly.GetAttributes().Where(x => SymbolEqualityComparer.Default.Equals(x.AttributeClass, bindAttr)))
                {
                    if (a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol t)
                        requests.Add((t, Read(a, "Path"), Members(a)));
                }
            }

            // a base class bound anywhere (here, or by [LuaType] in a referenced assembly) ends the walk for inherited members
            var bound = new HashSet<string>(requests.Select(r => Conversion.Name(r.Type)));
            foreach (var r in requests)
            {
                for (var b = r.Type.BaseType; b != null; b = b.BaseType)
                {
                    if (b.GetAttributes().Any(x => SymbolEqualityComparer.Default.Equals(x.AttributeClass, typeAttr)))
                        bound.Add(Conversion.Name(b));
                }
            }

            foreach (var r in requests)
            {
                ct.ThrowIfCancellationRequested();
                model.Types.Add(Emitter.ForType(r.Type, r.Path, r.Members, c, bound));
            }
            return model;
        }

        private static string? Read(AttributeData a, string name)
        {
            foreach (var kv in a.NamedArguments)
                if (kv.Key == name) return kv.Value.Value as string;
            return null;
        }

        private static string[]? Members(AttributeData a)
        {
            foreach (var kv in a.NamedArguments)
                if (kv.Key == "Members" && !kv.Value.IsNull) return kv.Value.Values.Select(v => v.Value as string ?? "").ToArray();
            return null;
        }

        private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
        {
            foreach (var t in ns.GetTypeMembers())
            {
                yield return t;
                foreach (var n in Nested(t)) yield return n;
            }
            foreach (var sub in ns.GetNamespaceMembers())
                foreach (var t in AllTypes(sub)) yield return t;
        }

        private static IEnumerable<INamedTypeSymbol> Nested(INamedTypeSymbol t)
        {
            foreach (var n in t.GetTypeMembers())
            {
                yield return n;
                foreach (var m in Nested(n)) yield return m;
            }
        }

        private static void Emit(SourceProductionContext spc, Model model)
        {
            foreach (var t in model.Types)
                foreach (var d in t.Diagnostics)
                    spc.ReportDiagnostic(Diagnostic.Create(new DiagnosticDescriptor(d.Id, "Lua binding", "{0}", "LuaBinding",
                        DiagnosticSeverity.Error, true), d.Location, d.Message));
            if (model.Types.Count == 0) return;

            var ns = string.Join(".", model.Assembly.Split('.').Select(p => SafeIdentifier(p))) + ".LuaGenerated";
            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/> Lua bindings written by Velmoranth.Lua.Generator");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable");
            sb.AppendLine($"namespace {ns}");
            sb.AppendLine("{");
            var ordered = model.Types.Where(t => t.Register.Length > 0).OrderBy(t => t.Depth).ThenBy(t => t.Key, System.StringComparer.Ordinal).ToList();
            foreach (var t in ordered) sb.Append(t.Code);

            sb.AppendLine("    /// <summary>Registers every Lua binding of this assembly into a state.</summary>");
            sb.AppendLine("    public static unsafe class LuaBindings");
            sb.AppendLine("    {");
            sb.AppendLine("        private static bool s_delegates;");
            sb.AppendLine();
            sb.AppendLine("        /// <summary>Binds the classes (base classes first), enums and delegate types of this assembly.</summary>");
            sb.AppendLine("        public static void Register(global::Velmoranth.Lua.LuaState state)");
            sb.AppendLine("        {");
            sb.AppendLine("            if (!s_delegates)");
            sb.AppendLine("            {");
            foreach (var f in ordered.SelectMany(t => t.Factories).Distinct().OrderBy(x => x, System.StringComparer.Ordinal))
                sb.AppendLine("                " + f);
            sb.AppendLine("                s_delegates = true;");
            sb.AppendLine("            }");
            foreach (var t in ordered)
            {
                if (t.Code.Length == 0) sb.AppendLine("            " + t.Register);
                else sb.AppendLine($"            Register_{RegisterName(t.Register)}(state);");
            }
            sb.AppendLine("        }");
            sb.AppendLine();
            foreach (var t in ordered.Where(t => t.Code.Length > 0)) sb.Append(t.Register);
            sb.AppendLine("    }");
            sb.AppendLine("}");
            spc.AddSource("LuaBindings.g.cs", SourceText.From(sb.ToString(), Encoding.UTF8));
        }

        private static string RegisterName(string register)
        {
            const string marker = "private static void Register_";
            int i = register.IndexOf(marker, System.StringComparison.Ordinal) + marker.Length;
            int j = register.IndexOf('(', i);
            return register.Substring(i, j - i);
        }

        private static string SafeIdentifier(string s)
        {
            var sb = new StringBuilder();
            foreach (var ch in s) sb.Append(char.IsLetterOrDigit(ch) || ch == '_' ? ch : '_');
            if (sb.Length == 0 || char.IsDigit(sb[0])) sb.Insert(0, '_');
            return sb.ToString();
        }
    }
}
