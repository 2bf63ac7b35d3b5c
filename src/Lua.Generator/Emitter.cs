/*
 * Turns one Roslyn type symbol into C# text that exposes the type to Lua: a class of unmanaged
 * thunks and the code that registers them. ForType drives the work: CollectMembers picks the
 * members, Forms expands each method or constructor into the argument counts it accepts, and
 * EmitCall writes a thunk that chooses among those forms. EmitForm writes the conversions and the
 * call for one form, and EmitThunk wraps the finished body in a native entry point. The pieces
 * travel in a TypeBinding, which LuaBindingGenerator sorts and joins into one source file.
 * TypeBinding and DiagnosticInfo compare by content, so the incremental pipeline can recognise an
 * unchanged result.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Velmoranth.Lua.Generator
{
    /// <summary>The generated code of one bound type.</summary>
    internal sealed class TypeBinding : IEquatable<TypeBinding>
    {
        /// <summary>
        /// The type's name as Conversion.Name spells it for generated code, spliced into typeof,
        /// new and static calls. It also breaks ties when bindings of equal depth are sorted.
        /// </summary>
        public string Key = "";
        /// <summary>
        /// Number of base types above this one, counting object: a class derived straight from
        /// object has 1, its subclass 2. Sorting by it registers base classes before derived ones.
        /// </summary>
        public int Depth;
        /// <summary>
        /// Source of the thunk class. It stays empty for enums and rejected types, and that
        /// emptiness tells the generator to paste Register inline instead of calling a method.
        /// </summary>
        public string Code = "";
        /// <summary>
        /// For a class, a whole registration method; for an enum, a single statement. Empty means
        /// the type was rejected, and the generator then leaves it out of the output.
        /// </summary>
        public string Register = "";
        /// <summary>
        /// Statements that set up delegate conversions, without duplicates and in ordinal order.
        /// The generator merges them across types and runs them before the registrations.
        /// </summary>
        public string[] Factories = Array.Empty<string>();
        public DiagnosticInfo[] Diagnostics = Array.Empty<DiagnosticInfo>();

        /// <summary>
        /// Arrays are compared element by element, since two runs build separate arrays with the
        /// same content. A field added to this class must be compared here too, or a change in it
        /// could go unnoticed by the pipeline.
        /// </summary>
        public bool Equals(TypeBinding? other) =>
            other != null && Key == other.Key && Depth == other.Depth && Code == other.Code && Register == other.Register
            && Factories.SequenceEqual(other.Factories) && Diagnostics.SequenceEqual(other.Diagnostics);

        public override bool Equals(object? obj) => Equals(obj as TypeBinding);

        /// <summary>
        /// Equal bindings have equal Key and Code, so they hash alike; the length stands in for
        /// hashing the whole text.
        /// </summary>
        public override int GetHashCode() => Key.GetHashCode() ^ Code.Length;
    }

    internal sealed class DiagnosticInfo : IEquatable<DiagnosticInfo>
    {
        public string Id = "";
        public string Message = "";
        public Location? Location;

        /// <summary>
        /// Locations are compared by their text, so two objects describing the same place count as
        /// equal, as do two nulls.
        /// </summary>
        public bool Equals(DiagnosticInfo? other) =>
            other != null && Id == other.Id && Message == other.Message && Location?.ToString() == other.Location?.ToString();

        public override bool Equals(object? obj) => Equals(obj as DiagnosticInfo);

        public override int GetHashCode() => Message.GetHashCode();
    }

    /// <summary>One way to call a member: an overload with a given count of Lua arguments.</summary>
    internal sealed class Form
    {
        /// <summary>
        /// The overload to call. One method with optional parameters gives several forms that share
        /// this symbol.
        /// </summary>
        public IMethodSymbol Method = null!;
        public int Count;              // parameters given from Lua
        public bool Params;            // the last parameter collects the rest
        /// <summary>
        /// One conversion per declared parameter, at the same index as in Method.Parameters,
        /// including parameters this form omits. For a params parameter the entry converts the
        /// element type, not the array.
        /// </summary>
        public Conversion[] Convs = Array.Empty<Conversion>();
        /// <summary>
        /// Null for void methods and for constructors, whose new object EmitForm pushes separately.
        /// </summary>
        public Conversion? Result;
        /// <summary>
        /// Sum of the parameter conversions' scores. Among forms with the same argument count, the
        /// higher one is tested first.
        /// </summary>
        public int Score;
    }

    internal static class Emitter
    {
        private const string Args = Conversion.Args;
        private const string Api = Conversion.Api;

        /// <summary>
        /// A null path means the default path, and null members means every eligible public member.
        /// A rejected type still returns a binding, but with only Key, Depth and Diagnostics filled
        /// in.
        /// </summary>
        public static TypeBinding ForType(INamedTypeSymbol type, string? path, string[]? members, Compilation c, Func<INamedTypeSymbol, bool> isBound)
        {
            var b = new TypeBinding { Key = Conversion.Name(type) };
            var diags = new List<DiagnosticInfo>();
            var loc = type.Locations.FirstOrDefault();
            for (var t = type.BaseType; t != null; t = t.BaseType) b.Depth++;

            if (type.IsGenericType || type.TypeKind == TypeKind.Struct || type.TypeKind == TypeKind.Interface
                || type.DeclaredAccessibility != Accessibility.Public || !ContainersPublic(type))
            {
                diags.Add(Diag("LUA001", $"'{type.ToDisplayString()}' cannot be bound to Lua: only public non-generic classes and enums are", loc));
                b.Diagnostics = diags.ToArray();
                return b;
            }

            // Runs after the rejection test, so the default path is only built for types that will
            // be registered.
            path ??= DefaultPath(type);
            var id = Sanitize(type.ToDisplayString());
            var cls = "__Lua_" + id;
            // Last segment of the path, used as a prefix in error contexts: Game.Unit gives Unit.
            // Without a dot, LastIndexOf returns -1 and the whole path is kept.
            var luaName = path.Substring(path.LastIndexOf('.') + 1);

            if (type.TypeKind == TypeKind.Enum)
            {
                // The constant test drops the enum's internal value field, leaving just the named
                // members. The two lists below come from this one, so a name and its value share
                // an index.
                var fields = type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue).ToList();
                var names = string.Join(", ", fields.Select(f => Conversion.Literal(f.Name)));
                // Invariant culture keeps the numbers valid as C# literals whatever the locale of
                // the build machine.
                var values = string.Join(", ", fields.Select(f => Convert.ToDouble(f.ConstantValue).ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
                b.Register = $"state.RegisterEnum({Conversion.Literal(path)}, new string[] {{ {names} }}, new double[] {{ {values} }});";
                b.Diagnostics = diags.ToArray();
                return b;
            }

            var sb = new StringBuilder();
            var reg = new StringBuilder();
            var factories = new HashSet<string>();
            sb.AppendLine($"    internal static unsafe class {cls}");
            sb.AppendLine("    {");
            // The generator finds the method's name by searching this text for the words before
            // the id and reading up to the parenthesis, so the wording here and in RegisterName
            // must change together.
            reg.AppendLine($"        private static void Register_{id}(global::Velmoranth.Lua.LuaState state)");
            reg.AppendLine("        {");
            reg.AppendLine($"            var c = state.BeginClass(typeof({b.Key}), {Conversion.Literal(path)});");
            reg.AppendLine("            if (c == null) return;");

            // Null means no filter, which differs from an empty list: an empty list binds no
            // members at all.
            var wanted = members != null ? new HashSet<string>(members) : null;
            // Names from the list that were matched to something; those left over are reported as
            // LUA003 at the end.
            var found = new HashSet<string>();
            var all = CollectMembers(type, isBound, wanted);
            // Shared by all thunk kinds and added to each name, so a static and an instance method
            // both called Foo become, say, M0_Foo and M1_Foo.
            int n = 0;

            // methods, grouped by name and kind
            foreach (var group in all.OfType<IMethodSymbol>()
                         .Where(m => m.MethodKind == MethodKind.Ordinary)
                         .GroupBy(m => (m.Name, m.IsStatic)))
            {
                // Static and instance overloads of one name form separate groups, because self
                // shifts the argument positions and the registration call differs.
                var name = group.Key.Name;
                if (wanted != null && !wanted.Contains(name)) continue;
                // Marked before the overloads are examined, so a method that exists but cannot
                // cross gets LUA002 with its reason and not LUA003 as well.
                found.Add(name);
                var forms = new List<Form>();
                // Generic overloads never cross; beside a non-generic one, naming the member means the others.
                bool plainForm = group.Any(m => !m.IsGenericMethod);
                foreach (var m in group)
                {
                    // Without a Members list, an overload that cannot cross is skipped silently;
                    // an explicitly named one is reported, even if its siblings bind.
                    var why = Forms(m, c, forms);
                    if (why != null && wanted != null && !(m.IsGenericMethod && plainForm))
                        diags.Add(Diag("LUA002", $"'{type.Name}.{name}' cannot be bound to Lua: {why}", m.Locations.FirstOrDefault() ?? loc));
                }
                if (forms.Count == 0) continue;
                var thunk = "M" + (n++) + "_" + name;
                // Arity counts self for instance methods and is -1 when the thunk picks an
                // overload at run time.
                int arity = EmitCall(sb, thunk, b.Key, luaName + "." + name, forms, !group.Key.IsStatic, false, out int results);
                foreach (var f in forms) Collect(f, factories);
                reg.AppendLine($"            c.{(group.Key.IsStatic ? "StaticMethod" : "Method")}({Conversion.Literal(name)}, &{cls}.{thunk}, {arity}, {results});");
            }

            // constructors
            if (!type.IsAbstract && !type.IsStatic && (wanted == null || wanted.Contains("New")))
            {
                // Constructors come straight from the type, not from CollectMembers, so an
                // implicit default constructor is bound too. The reasons Forms returns are dropped
                // here; if New was listed and nothing fits, the LUA003 check reports it.
                var forms = new List<Form>();
                foreach (var ctor in type.InstanceConstructors.Where(k => k.DeclaredAccessibility == Accessibility.Public && !Hidden(k)))
                    Forms(ctor, c, forms);
                if (forms.Count > 0)
                {
                    found.Add("New");
                    var thunk = "New" + (n++);
                    int arity = EmitCall(sb, thunk, b.Key, luaName + ".New", forms, false, true, out _);
                    foreach (var f in forms) Collect(f, factories);
                    reg.AppendLine($"            c.Constructor(&{cls}.{thunk}, {arity});");
                }
            }

            // properties and fields
            foreach (var m in all.Where(x => x is IPropertySymbol || x is IFieldSymbol))
            {
                if (wanted != null && !wanted.Contains(m.Name)) continue;
                ITypeSymbol mt;
                bool canGet, canSet;
                if (m is IPropertySymbol p)
                {
                    // Neither indexers nor properties returning by reference are bound. As they
                    // are not marked found, naming one in Members ends in LUA003.
                    if (p.IsIndexer || p.ReturnsByRef || p.ReturnsByRefReadonly) continue;
                    mt = p.Type;
                    canGet = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                    // An init-only setter is excluded because the generated assignment happens
                    // after construction, which C# does not allow.
                    canSet = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                }
                else
                {
                    var f = (IFieldSymbol)m;
                    mt = f.Type;
                    canGet = true;
                    canSet = !f.IsReadOnly && !f.IsConst;
                    // A constant needs no thunk: the registration code passes its value once.
                    if (f.IsConst)
                    {
                        found.Add(m.Name);
                        if (f.HasConstantValue && (mt.SpecialType != SpecialType.None || mt.TypeKind == TypeKind.Enum))
                            reg.AppendLine($"            c.Constant({Conversion.Literal(m.Name)}, {b.Key}.{m.Name});");
                        continue;
                    }
                }
                var conv = Conversion.For(mt, c);
                if (conv == null)
                {
                    if (wanted != null)
                        diags.Add(Diag("LUA002", $"'{type.Name}.{m.Name}' cannot be bound to Lua: its type {mt.ToDisplayString()} cannot cross", m.Locations.FirstOrDefault() ?? loc));
                    continue;
                }
                found.Add(m.Name);
                if (conv.DelegateFactory != null) factories.Add(conv.DelegateFactory);
                var ctx = luaName + "." + m.Name;
                // Static members are reached through the type name, instance members through the
                // self local that the thunk declares first.
                var target = m.IsStatic ? b.Key + "." + m.Name : "self." + m.Name;
                if (canGet)
                {
                    var thunk = "G" + (n++) + "_" + m.Name;
                    var body = new StringBuilder();
                    if (!m.IsStatic) body.AppendLine($"                var self = {Args}.CheckSelf<{b.Key}>(s, L, {Conversion.Literal(ctx)});");
                    body.AppendLine($"                {conv.PushCode(target)};");
                    body.AppendLine("                return 1;");
                    EmitThunk(sb, thunk, ctx, body.ToString(), !m.IsStatic);
                    reg.AppendLine($"            c.{(m.IsStatic ? "StaticGetter" : "Getter")}({Conversion.Literal(m.Name)}, &{cls}.{thunk});");
                }
                if (canSet)
                {
                    var thunk = "S" + (n++) + "_" + m.Name;
                    var body = new StringBuilder();
                    // Lua stack index of the new value: an instance setter has self at 1 and the
                    // value at 2, a static one has the value at 1.
                    int idx = m.IsStatic ? 1 : 2;
                    if (!m.IsStatic) body.AppendLine($"                var self = {Args}.CheckSelf<{b.Key}>(s, L, {Conversion.Literal(ctx)});");
                    body.AppendLine($"                {target} = {conv.CheckCode(idx, ctx, "value", Nullable(mt, m))};");
                    body.AppendLine("                return 0;");
                    EmitThunk(sb, thunk, ctx, body.ToString(), !m.IsStatic);
                    reg.AppendLine($"            c.{(m.IsStatic ? "StaticSetter" : "Setter")}({Conversion.Literal(m.Name)}, &{cls}.{thunk});");
                }
            }

            if (wanted != null)
            {
                foreach (var w in wanted.Where(w => !found.Contains(w)))
                    diags.Add(Diag("LUA003", $"'{type.Name}' has no public member '{w}' to bind to Lua", loc));
            }

            sb.AppendLine("    }");
            reg.AppendLine("        }");
            b.Code = sb.ToString();
            b.Register = reg.ToString();
            // A set has no guaranteed order, so sorting keeps both the generated text and the
            // comparison in TypeBinding.Equals stable.
            b.Factories = factories.OrderBy(x => x, StringComparer.Ordinal).ToArray();
            b.Diagnostics = diags.ToArray();
            return b;
        }

        /// <summary>
        /// Covers omitted optional parameters as well, since Convs lists them all; the set absorbs
        /// repeats from forms of the same method.
        /// </summary>
        private static void Collect(Form f, HashSet<string> factories)
        {
            foreach (var cv in f.Convs)
                if (cv.DelegateFactory != null) factories.Add(cv.DelegateFactory);
            if (f.Result?.DelegateFactory != null) factories.Add(f.Result.DelegateFactory);
        }

        /// <summary>
        /// Generated code names the type from outside, so each enclosing type must be public, and a
        /// generic one would need type arguments. A top-level type passes without entering the
        /// loop.
        /// </summary>
        private static bool ContainersPublic(INamedTypeSymbol t)
        {
            for (var o = t.ContainingType; o != null; o = o.ContainingType)
                if (o.DeclaredAccessibility != Accessibility.Public || o.IsGenericType) return false;
            return true;
        }

        /// <summary>
        /// Joins the enclosing types and the type itself, outermost first, without the namespace:
        /// Inner nested in Outer gives Outer.Inner.
        /// </summary>
        private static string DefaultPath(INamedTypeSymbol t)
        {
            var parts = new List<string>();
            for (var o = t; o != null; o = o.ContainingType) parts.Insert(0, o.Name);
            return string.Join(".", parts);
        }

        /// <summary>
        /// Makes a display name usable inside an identifier: Game.Unit becomes Game_Unit. A leading
        /// digit would do no harm, as the callers put a prefix in front.
        /// </summary>
        private static string Sanitize(string s)
        {
            var sb = new StringBuilder();
            foreach (var ch in s) sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
            return sb.ToString();
        }

        private static DiagnosticInfo Diag(string id, string msg, Location? loc) =>
            new DiagnosticInfo { Id = id, Message = msg, Location = loc };

        /// <summary>
        /// Obsolete members are left out just like those marked with LuaHide. The match is on the
        /// attribute's full name, so a class derived from either attribute does not count.
        /// </summary>
        private static bool Hidden(ISymbol s) => s.GetAttributes().Any(a =>
            a.AttributeClass?.ToDisplayString() == "Velmoranth.Lua.LuaHideAttribute"
            || a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute");

        private static readonly HashSet<string> s_objectMembers = new HashSet<string> { "ToString", "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone" };

        /// <summary>Public members of the type and of its base classes up to the first bound one, the most
        /// derived first; hidden and overridden ones dropped. Members named like object's own (ToString, ...)
        /// are left out unless a Members list names them.</summary>
        private static List<ISymbol> CollectMembers(INamedTypeSymbol type, Func<INamedTypeSymbol, bool> isBound, HashSet<string>? wanted)
        {
            var list = new List<ISymbol>();
            var seen = new HashSet<string>();
            // Walking from the type upwards puts the most derived declaration first, which is what
            // lets the seen set drop the base versions.
            for (var t = type; t != null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
            {
                // The type itself is exempt from the test; it is normally bound, and the walk
                // would otherwise end before collecting anything.
                if (!SymbolEqualityComparer.Default.Equals(t, type) && isBound(t)) break;
                foreach (var m in t.GetMembers())
                {
                    if (m.DeclaredAccessibility != Accessibility.Public || m.IsImplicitlyDeclared || Hidden(m)) continue;
                    if (s_objectMembers.Contains(m.Name) && (wanted == null || !wanted.Contains(m.Name))) continue;
                    string sig;
                    switch (m)
                    {
                        case IMethodSymbol ms:
                            if (ms.MethodKind != MethodKind.Ordinary) continue;
                            // The return type is left out, so a method redeclared with new and
                            // another result still replaces the base one. Different parameter
                            // types give separate overloads.
                            sig = "m:" + ms.IsStatic + ":" + ms.Name + "(" + string.Join(",", ms.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
                            break;
                        case IPropertySymbol ps:
                            sig = "p:" + ps.Name;
                            break;
                        case IFieldSymbol fs:
                            // Shares the prefix with properties, so a field in a derived class
                            // hides a base property of the same name, and the reverse.
                            sig = "p:" + fs.Name;
                            break;
                        default:
                            continue;
                    }
                    if (seen.Add(sig)) list.Add(m);
                }
            }
            return list;
        }

        /// <summary>
        /// Code compiled without nullable annotations counts as nullable; only an explicit non-null
        /// reference type refuses nil.
        /// </summary>
        private static bool Nullable(ITypeSymbol t, ISymbol owner) =>
            t.IsReferenceType && (t.NullableAnnotation != NullableAnnotation.NotAnnotated);

        /// <summary>
        /// A default of null also admits nil, even where the annotation says otherwise.
        /// </summary>
        private static bool ParamNullable(IParameterSymbol p) =>
            p.Type.IsReferenceType && (p.NullableAnnotation != NullableAnnotation.NotAnnotated
                                       || (p.HasExplicitDefaultValue && p.ExplicitDefaultValue == null));

        /// <summary>Adds the call forms of a method or constructor; the reason when it cannot be bound.</summary>
        private static string? Forms(IMethodSymbol m, Compilation c, List<Form> forms)
        {
            // Each failure returns before the first form is added, so a rejected method leaves the
            // list as it was.
            if (m.IsGenericMethod) return "it is generic";
            Conversion? result = null;
            if (m.MethodKind != MethodKind.Constructor && !m.ReturnsVoid)
            {
                if (m.ReturnsByRef || m.ReturnsByRefReadonly) return "it returns by reference";
                result = Conversion.For(m.ReturnType, c);
                if (result == null) return $"its result type {m.ReturnType.ToDisplayString()} cannot cross";
            }
            var convs = new List<Conversion>();
            bool hasParams = false;
            foreach (var p in m.Parameters)
            {
                if (p.RefKind != RefKind.None) return $"parameter '{p.Name}' is ref/out/in";
                var t = p.Type;
                if (p.IsParams)
                {
                    if (p.Type is not IArrayTypeSymbol pa) return "its params parameter is not an array";
                    // Arguments are converted one by one, so the element type has to cross, not
                    // the array type.
                    t = pa.ElementType;
                    hasParams = true;
                }
                var cv = Conversion.For(t, c);
                if (cv == null) return $"parameter '{p.Name}' of type {p.Type.ToDisplayString()} cannot cross";
                convs.Add(cv);
            }
            // Each optional parameter adds a form. For M(int a, int b = 2), required is 1 and
            // fixedCount is 2, giving forms with one and two arguments; the short call leaves b to
            // the C# default.
            int required = m.Parameters.Count(p => !p.IsOptional && !p.IsParams);
            int fixedCount = hasParams ? convs.Count - 1 : convs.Count;
            int score = convs.Sum(x => x.Score);
            for (int k = required; k <= fixedCount; k++)
                forms.Add(new Form { Method = m, Count = k, Convs = convs.ToArray(), Result = result, Score = score });
            // For M(string f, params int[] r) this form has Count 1 and accepts one or more
            // arguments. The loop above has already added a plain form for exactly one, which is
            // tested earlier.
            if (hasParams)
                forms.Add(new Form { Method = m, Count = fixedCount, Params = true, Convs = convs.ToArray(), Result = result, Score = score - 1 });
            return null;
        }

        /// <summary>Writes the thunk of a method group or constructor; returns the Lua wrapper's arity.</summary>
        private static int EmitCall(StringBuilder sb, string thunk, string typeName, string ctx, List<Form> forms,
            bool instance, bool ctor, out int results)
        {
            // Self occupies Lua index 1 in an instance call, so parameter i is read from index i +
            // 1 + offset.
            int offset = instance ? 1 : 0;
            // One for the whole group if any form yields a value; a void overload in a mixed group
            // still returns 0 from its own branch.
            results = forms.Any(f => f.Result != null || ctor) ? 1 : 0;
            var body = new StringBuilder();
            if (instance) body.AppendLine($"                var self = {Args}.CheckSelf<{typeName}>(s, L, {Conversion.Literal(ctx)});");

            // With a single fixed form there is nothing to choose, so no count or type tests are
            // written and a wrong argument is left to the form's own conversion checks.
            bool single = forms.Count == 1 && !forms[0].Params;
            if (single)
            {
                EmitForm(body, forms[0], typeName, ctx, offset, instance, ctor, "                ");
                EmitThunk(sb, thunk, ctx, body.ToString(), true);
                return forms[0].Count + offset;
            }

            body.AppendLine($"                int top = {Api}.lua_gettop(L);");
            // The generated code takes the first branch that matches, so order decides. Fixed
            // counts precede params forms, which would otherwise capture their calls; then come
            // fewer arguments, then higher scores. Ties keep declaration order because the sort is
            // stable.
            var ordered = forms.OrderBy(f => f.Params ? 1 : 0).ThenBy(f => f.Count).ThenByDescending(f => f.Score).ToList();
            foreach (var f in ordered)
            {
                // The count includes self: an instance form with one parameter tests top == 2, and
                // its params counterpart top >= 2.
                var cond = new List<string> { f.Params ? $"top >= {f.Count + offset}" : $"top == {f.Count + offset}" };
                for (int i = 0; i < f.Count; i++)
                {
                    var test = f.Convs[i].TestCode(i + 1 + offset);
                    // Nil is accepted here by the same rule that EmitForm passes to CheckCode, so
                    // a branch chosen for a nil argument is also told that nil is allowed.
                    if (ParamNullable(f.Method.Parameters[i])) test = $"({test} || {Args}.IsNil(L, {i + 1 + offset}))";
                    if (test != "true") cond.Add(test);
                }
                body.AppendLine($"                if ({string.Join(" && ", cond)})");
                body.AppendLine("                {");
                // The text ends in a return, so a matching branch never falls through to the next,
                // and the braces let each branch reuse the names a0, a1 and r.
                EmitForm(body, f, typeName, ctx, offset, instance, ctor, "                    ");
                body.AppendLine("                }");
            }
            // Reached when no form matches; the catch block written by EmitThunk turns the
            // exception into a Lua failure.
            body.AppendLine($"                throw {Args}.NoOverload(L, {Conversion.Literal(ctx)});");
            EmitThunk(sb, thunk, ctx, body.ToString(), true);
            // Signals a varying argument count, since the thunk reads the stack size itself.
            return -1;
        }

        private static void EmitForm(StringBuilder body, Form f, string typeName, string ctx, int offset, bool instance, bool ctor, string ind)
        {
            var args = new List<string>();
            for (int i = 0; i < f.Count; i++)
            {
                var p = f.Method.Parameters[i];
                var v = "a" + i;
                // All conversions are written ahead of the call, so an argument that throws keeps
                // the method from running.
                body.AppendLine($"{ind}var {v} = {f.Convs[i].CheckCode(i + 1 + offset, ctx, p.Name, ParamNullable(p))};");
                args.Add(v);
            }
            if (f.Params)
            {
                // A params form has Count equal to its fixed parameters, so this index is the
                // params array. An instance form with one fixed parameter collects from Lua index
                // 3: self is 1 and a0 is 2.
                var p = f.Method.Parameters[f.Count];
                var el = Conversion.Name(((IArrayTypeSymbol)p.Type).ElementType);
                body.AppendLine($"{ind}var rest = {Args}.Rest<{el}>(s, L, {f.Count + 1 + offset});");
                args.Add("rest");
            }
            // Parameters beyond Count are simply not passed, leaving the C# compiler to fill in
            // defaults or an empty params array.
            var call = ctor
                ? $"new {typeName}({string.Join(", ", args)})"
                : $"{(instance ? "self" : typeName)}.{f.Method.Name}({string.Join(", ", args)})";
            if (ctor)
            {
                body.AppendLine($"{ind}{Conversion.Marshal}.PushObject(s, L, {call});");
                body.AppendLine($"{ind}return 1;");
            }
            else if (f.Result == null)
            {
                body.AppendLine($"{ind}{call};");
                body.AppendLine($"{ind}return 0;");
            }
            else
            {
                // The result goes into a local first, so the call runs once however often the push
                // code mentions its operand.
                body.AppendLine($"{ind}var r = {call};");
                body.AppendLine($"{ind}{f.Result.PushCode("r")};");
                body.AppendLine($"{ind}return 1;");
            }
        }

        /// <summary>
        /// Wraps a body in a cdecl function that native Lua can call through its address. Managed
        /// exceptions must not cross into native code, hence the catch around everything, including
        /// the state lookup.
        /// </summary>
        private static void EmitThunk(StringBuilder sb, string name, string ctx, string body, bool mayNeedState)
        {
            sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
            sb.AppendLine($"        internal static int {name}(nint L)");
            sb.AppendLine("        {");
            sb.AppendLine("            try");
            sb.AppendLine("            {");
            // The state is looked up only when the body uses it, recognised by this exact text.
            // Code that needs s must therefore pass it as the first argument followed by L, or s
            // will be undeclared.
            if (body.Contains("(s, L")) sb.AppendLine("                var s = global::Velmoranth.Lua.LuaState.FromL(L);");
            sb.Append(body);
            sb.AppendLine("            }");
            sb.AppendLine($"            catch (global::System.Exception e) {{ return {Args}.Fail(L, e, {Conversion.Literal(ctx)}); }}");
            sb.AppendLine("        }");
        }
    }
}
