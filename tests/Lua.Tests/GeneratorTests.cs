/*
 * Runs the binding generator inside the test process and looks at what it reports and writes.
 * Generate compiles a short source in memory together with the generator's output, and returns the
 * problems found and the generated text; LoadGenerator fetches the generator from its build
 * folder. The tests then check either that misuse gives the right diagnostic id, or that nothing
 * is reported and a member's quoted name is present in the text or absent from it.
 */
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Velmoranth.Lua.Tests;

/// <summary>Runs the binding generator over small sources, as the compiler does for a bound assembly.</summary>
public class GeneratorTests
{
    /// <summary>
    /// The list joins whatever the generator reports, at any severity, with the compile errors of
    /// the source plus the generated code. An empty list therefore also proves that the generated
    /// code compiles. The text is that of the first generated tree, or empty if there is none.
    /// </summary>
    private static (List<Diagnostic> Errors, string Source) Generate(string code)
    {
        var generator = (IIncrementalGenerator)Activator.CreateInstance(LoadGenerator().GetType("Velmoranth.Lua.Generator.LuaBindingGenerator")!)!;
        // The probe refers to what this process has loaded. Assemblies without a location are
        // skipped, as a reference is read from a path, and the one holding LuaState is added by
        // hand because an assembly is listed only once it is loaded.
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location));
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText(code)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(generator).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diags);
        var errors = diags.Concat(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)).ToList();
        var source = driver.GetRunResult().GeneratedTrees.FirstOrDefault()?.ToString() ?? "";
        return (errors, source);
    }

    private static Assembly LoadGenerator()
    {
        // the generator is built next to this project as an analyzer, in the same configuration
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The base directory ends in bin, configuration, framework, so its parent is named after
        // the configuration, such as Debug. Five parents up, past bin, Lua.Tests and tests, lies
        // the root. Changing the output layout or the depth of this project breaks the path.
        var config = dir.Parent!.Name;
        var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Assembly.LoadFrom(Path.Combine(root, "src", "Lua.Generator", "bin", config, "netstandard2.0", "Velmoranth.Lua.Generator.dll"));
    }

    /// <summary>
    /// LUA001 refuses the type itself, LUA003 a listed name that the type does not have, and LUA002
    /// a listed member that exists but cannot be bound.
    /// </summary>
    [Theory]
    [InlineData("[LuaType] public struct S { public int X; }", "LUA001")]
    [InlineData("[LuaType] public class G<T> { }", "LUA001")]
    [InlineData("[LuaType] internal class I { }", "LUA001")]
    [InlineData("[LuaType(Members = new[] { \"Nope\" })] public class M { public int A; }", "LUA003")]
    [InlineData("[LuaType(Members = new[] { \"R\" })] public class R1 { public void R(ref int x) { } }", "LUA002")]
    [InlineData("[LuaType(Members = new[] { \"P\" })] public class P1 { public System.IntPtr P { get; set; } }", "LUA002")]
    public void Misuse_fails_the_build_with_a_clear_error(string code, string id)
    {
        var (errors, _) = Generate("using Velmoranth.Lua;\n" + code);
        // Looks for the id among the others, since further errors may accompany it.
        Assert.Contains(id, errors.Select(e => e.Id));
    }

    [Fact]
    public void Unbindable_members_of_a_whole_class_are_left_out_and_the_rest_compiles()
    {
        // Without a Members list, what cannot cross is dropped silently: the ref parameter, the
        // generic method and the IntPtr field, and the obsolete method too. Take stays although
        // its parameters are awkward, and its custom delegate type has to be registered.
        var (errors, source) = Generate("""
            using Velmoranth.Lua;
            using System.Collections.Generic;
            public delegate void Changed(object sender, bool on);
            [LuaType] public class K
            {
                public void Ref(ref int x) { }
                public T Gen<T>() => default!;
                public System.IntPtr Ptr;
                public int this[int i] => i;
                public void Take(Changed c, int? n, Dictionary<string, List<int>> d, params string[] rest) { }
                public event System.Action? E;
                public static K Make() => new();
                [System.Obsolete] public void Old() { }
            }
            """);
        Assert.Empty(errors);
        Assert.Contains("\"Take\"", source);
        Assert.Contains("\"Make\"", source);
        Assert.Contains("LuaDelegates.Register<global::Changed>", source);
        Assert.DoesNotContain("\"Ref\"", source);
        Assert.DoesNotContain("\"Gen\"", source);
        Assert.DoesNotContain("\"Ptr\"", source);
        Assert.DoesNotContain("\"Old\"", source);
    }

    [Theory]
    [InlineData("[LuaType]", false)]
    [InlineData("[LuaType(Members = new[] { \"Name\" })]", false)]
    [InlineData("[LuaType(Members = new[] { \"Name\", \"ToString\" })]", true)]
    public void An_object_member_such_as_ToString_is_bound_only_when_the_Members_list_names_it(string attribute, bool bound)
    {
        // The first line of the literal is indented one column deeper than its closing quotes,
        // which leaves a space between the attribute and the declaration.
        var (errors, source) = Generate("using Velmoranth.Lua;\n" + attribute + """
             public class T1
            {
                public string Name = "n";
                public override string ToString() => "T1 " + Name;
            }
            """);
        Assert.Empty(errors);
        // The name is searched with its quotes, so a plain call to ToString in the generated code
        // does not count as a binding.
        Assert.Equal(bound, source.Contains("\"ToString\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// A generic overload is passed over when another overload of the listed name can be bound; it
    /// becomes an error when it is the only one.
    /// </summary>
    [Theory]
    [InlineData("public T Get<T>() => default!; public object Get(string name) => name;", null)]
    [InlineData("public T Get<T>() => default!;", "LUA002")]   // nothing of the named member can cross
    public void A_named_member_binds_its_non_generic_overloads(string members, string? error)
    {
        var (errors, source) = Generate("using Velmoranth.Lua;\n[LuaType(Members = new[] { \"Get\" })] public class G1 { " + members + " }");
        if (error is null)
        {
            Assert.Empty(errors);
            Assert.Contains("\"Get\"", source);
        }
        else Assert.Contains(error, errors.Select(e => e.Id));
    }
}
