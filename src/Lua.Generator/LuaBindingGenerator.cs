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
            var local = context.SyntaxProvider.ForAttributeWithMetadataName(TypeAttribute,
                    static (node, _) => node is ClassDeclarationSyntax || node is EnumDeclarationSyntax
                                        || node is StructDeclarationSyntax || node is RecordDeclarationSyntax,
                    static (ctx, ct) =>
                    {
                        var a = ctx.Attributes[0];
                        var path = Read(a, "Path") ?? (a.ConstructorArguments.Length > 0 ? a.ConstructorArguments[0].Value as string : null);
                        var c = ctx.SemanticModel.Compilation;
                        return Emitter.ForType((INamedTypeSymbol)ctx.TargetSymbol, path, Members(a), c, BoundTest(c));
                    })
                .Collect();

            var external = context.CompilationProvider.Select(static (c, ct) =>
            {
                var list = new List<TypeBinding>();
                foreach (var (type, path, members) in Binds(c))
                {
                    ct.ThrowIfCancellationRequested();
                    list.Add(Emitter.ForType(type, path, members, c, BoundTest(c)));
                }
                return new Model { Assembly = c.AssemblyName ?? "Assembly", Types = list };
            });

            context.RegisterSourceOutput(local.Combine(external), static (spc, pair) =>
            {
                var all = new List<TypeBinding>(pair.Left);
                all.AddRange(pair.Right.Types);
                Emit(spc, pair.Right.Assembly, all);
            });
        }

        private sealed class Model : System.IEquatable<Model>
        {
            public string Assembly = "";
            public List<TypeBinding> Types = new List<TypeBinding>();

            public bool Equals(Model? other) => other != null && Assembly == other.Assembly && Types.SequenceEqual(other.Types);

            public override bool Equals(object? obj) => Equals(obj as Model);

            public override int GetHashCode() => Assembly.GetHashCode() ^ Types.Count;
        }

        /// <summary>The types named by [assembly: LuaBind(typeof(T))].</summary>
        private static IEnumerable<(INamedTypeSymbol Type, string? Path, string[]? Members)> Binds(Compilation c)
        {
            var bindAttr = c.GetTypeByMetadataName(BindAttribute);
            if (bindAttr == null) yield break;
            foreach (var a in c.Assembly.GetAttributes())
            {
                if (!SymbolEqualityComparer.Default.Equals(a.AttributeClass, bindAttr)) continue;
                if (a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol t)
                    yield return (t, Read(a, "Path"), Members(a));
            }
        }

        /// <summary>Whether a base class is bound (by [LuaType] anywhere, or by [LuaBind] here): the walk for
        /// inherited members stops there, since Lua reaches them through the base class's binding.</summary>
        private static System.Func<INamedTypeSymbol, bool> BoundTest(Compilation c)
        {
            var typeAttr = c.GetTypeByMetadataName(TypeAttribute);
            var binds = new HashSet<INamedTypeSymbol>(Binds(c).Select(b => b.Type), SymbolEqualityComparer.Default);
            return t => binds.Contains(t) || t.GetAttributes().Any(x => SymbolEqualityComparer.Default.Equals(x.AttributeClass, typeAttr));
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

        private static void Emit(SourceProductionContext spc, string assembly, List<TypeBinding> types)
        {
            foreach (var t in types)
                foreach (var d in t.Diagnostics)
                    spc.ReportDiagnostic(Diagnostic.Create(new DiagnosticDescriptor(d.Id, "Lua binding", "{0}", "LuaBinding",
                        DiagnosticSeverity.Error, true), d.Location, d.Message));
            var ordered = types.Where(t => t.Register.Length > 0).OrderBy(t => t.Depth).ThenBy(t => t.Key, System.StringComparer.Ordinal).ToList();
            if (ordered.Count == 0) return;

            var ns = string.Join(".", assembly.Split('.').Select(SafeIdentifier)) + ".LuaGenerated";
            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/> Lua bindings written by Velmoranth.Lua.Generator");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable");
            sb.AppendLine($"namespace {ns}");
            sb.AppendLine("{");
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
