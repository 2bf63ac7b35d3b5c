/*
 * Decides at generation time whether a C# type can cross to Lua and supplies the C# source text
 * that carries it. For walks from special types through arrays, enums, named definitions and
 * delegates to plain classes, and calls itself for element, nullable and delegate signature types;
 * null anywhere below makes the whole type null. The resulting Conversion holds string.Format
 * templates, which CheckCode, TestCode and PushCode fill in. Nothing is converted here: the
 * templates call runtime helpers and expect the identifiers L and, in many cases, s to be in scope
 * where the text is placed.
 */
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Velmoranth.Lua.Generator
{
    /// <summary>How one C# type crosses to Lua: the code that checks and reads an argument, the test used to
    /// pick an overload, and the code that pushes a result.</summary>
    internal sealed class Conversion
    {
        /// <summary>
        /// The global:: prefix keeps these names resolving the same way whatever namespace or
        /// usings surround the generated text.
        /// </summary>
        public const string Args = "global::Velmoranth.Lua.LuaArgs";
        public const string Marshal = "global::Velmoranth.Lua.LuaMarshal";
        public const string Api = "global::Velmoranth.Lua.Native.LuaApi";
        public const string Strings = "global::Velmoranth.Lua.Native.LuaStrings";

        /// <summary>{0} index, {1} context literal, {2} name literal, {3} nullable literal.</summary>
        public string Check = "";
        /// <summary>{0} index.</summary>
        public string Test = "";
        /// <summary>{0} value expression.</summary>
        public string Push = "";
        /// <summary>Higher is more specific when overloads compete.</summary>
        public int Score;
        /// <summary>The delegate type to register a factory for, as code, or null.</summary>
        public string? DelegateFactory;

        /// <summary>
        /// Each template uses only the placeholders it needs, since string.Format ignores surplus
        /// arguments. For a bool, index 2, context Foo and name x give CheckBool(L, 2, "Foo", "x")
        /// after the Args prefix, and the nullable flag is dropped.
        /// </summary>
        public string CheckCode(int idx, string ctx, string name, bool nullable) =>
            string.Format(Check, idx, Literal(ctx), Literal(name), nullable ? "true" : "false");

        /// <summary>
        /// Only the index is supplied, so a Test template that used {1} or higher would throw a
        /// FormatException.
        /// </summary>
        public string TestCode(int idx) => string.Format(Test, idx);

        public string PushCode(string value) => string.Format(Push, value);

        /// <summary>
        /// Backslashes are doubled before quotes are escaped; in the other order, the backslash
        /// added for a quote would be doubled too and the literal would end early. The input a"b
        /// becomes "a\"b".
        /// </summary>
        public static string Literal(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

        public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        /// <summary>The conversion for <paramref name="t"/>, or null when the layer cannot carry it.</summary>
        public static Conversion? For(ITypeSymbol t, Compilation c, int depth = 0)
        {
            // The outermost type is depth 0, so three wrappers fit: List<List<List<int>>> reaches
            // int at depth 3, while a fourth List puts it at 4 and the whole type is rejected. The
            // limit also ends the recursion for a delegate that takes itself as a parameter.
            if (depth > 3) return null;
            var name = Name(t);
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean:
                    return new Conversion
                    {
                        Check = Args + ".CheckBool(L, {0}, {1}, {2})",
                        Test = Args + ".IsBool(L, {0})",
                        Push = Api + ".lua_pushboolean(L, ({0}) ? 1 : 0)",
                        Score = 3,
                    };
                case SpecialType.System_SByte:
                case SpecialType.System_Byte:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Int32:
                case SpecialType.System_UInt32:
                case SpecialType.System_Int64:
                case SpecialType.System_UInt64:
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                case SpecialType.System_Decimal:
                    // All these types share one Lua number test and score, so overloads that
                    // differ only in numeric type tie here. The cast in Check returns the value to
                    // the declared type.
                    return new Conversion
                    {
                        Check = "(" + name + ")" + Args + ".CheckNumber(L, {0}, {1}, {2})",
                        Test = Args + ".IsNumber(L, {0})",
                        Push = Api + ".lua_pushnumber(L, (double)({0}))",
                        Score = 3,
                    };
                case SpecialType.System_String:
                    return new Conversion
                    {
                        Check = Args + ".CheckString(L, {0}, {1}, {2}, {3})",
                        Test = Args + ".IsString(L, {0})",
                        Push = Strings + ".Push(L, (string)({0}))",
                        Score = 3,
                    };
                case SpecialType.System_Object:
                    // The test accepts everything, so the score of 0 lets any other matching
                    // conversion win. Returning here also keeps object out of the class branch
                    // below, which would score it 2.
                    return new Conversion
                    {
                        Check = Args + ".CheckAny(s, L, {0})",
                        Test = "true",
                        Push = Marshal + ".PushAny(s, L, {0})",
                        Score = 0,
                    };
            }

            if (t is IArrayTypeSymbol arr)
            {
                if (arr.Rank != 1) return null;
                // Must precede the general array case: byte[] crosses as a Lua string, whereas
                // other arrays cross as tables.
                if (arr.ElementType.SpecialType == SpecialType.System_Byte)
                {
                    return new Conversion
                    {
                        Check = Args + ".CheckBytes(L, {0}, {1}, {2}, {3})",
                        Test = Args + ".IsString(L, {0})",
                        Push = Strings + ".Push(L, (byte[])({0}))",
                        Score = 3,
                    };
                }
                var el = Name(arr.ElementType);
                // Only the existence of an element conversion matters here; its templates are
                // discarded, because the runtime helper receives the element type as a type
                // argument.
                if (For(arr.ElementType, c, depth + 1) is null) return null;
                return new Conversion
                {
                    Check = Args + ".CheckArray<" + el + ">(s, L, {0}, {1}, {2}, {3})",
                    Test = Args + ".IsTable(L, {0})",
                    Push = Marshal + ".PushList<" + el + ">(s, L, {0})",
                    Score = 2,
                };
            }

            if (t is not INamedTypeSymbol nt) return null;

            if (nt.TypeKind == TypeKind.Enum)
            {
                var under = Name(nt.EnumUnderlyingType!);
                return new Conversion
                {
                    Check = Args + ".CheckEnum<" + name + ">(L, {0}, {1}, {2})",
                    Test = Args + ".IsNumber(L, {0})",
                    Push = Api + ".lua_pushnumber(L, (double)(" + under + ")({0}))",
                    Score = 3,
                };
            }

            // The original definition is compared, so List<int> and List<string> both match the
            // List<T> label. Labels must spell the declaration's own type parameter names, such as
            // TKey and TValue.
            var full = nt.OriginalDefinition.ToDisplayString();
            switch (full)
            {
                case "System.Numerics.Vector2":
                case "System.Numerics.Vector3":
                case "System.Numerics.Vector4":
                case "System.Numerics.Quaternion":
                    // The short type name becomes part of the helper names: Vector3 yields
                    // CheckVector3 and PushVector3. A type added to this group needs helpers named
                    // the same way.
                    var v = nt.Name;
                    return new Conversion
                    {
                        Check = Args + ".Check" + v + "(s, L, {0}, {1}, {2})",
                        Test = Args + ".IsTable(L, {0})",
                        Push = Marshal + ".Push" + v + "(s, L, {0})",
                        Score = 2,
                    };
                case "Velmoranth.Engine.Color":
                    return new Conversion
                    {
                        Check = Args + ".CheckColor(s, L, {0}, {1}, {2})",
                        Test = Args + ".IsTable(L, {0})",
                        Push = Marshal + ".PushColor(s, L, {0})",
                        Score = 2,
                    };
                case "Velmoranth.Lua.LuaFunction":
                    return new Conversion
                    {
                        Check = Args + ".CheckFunction(s, L, {0}, {1}, {2}, {3})",
                        Test = Args + ".IsFunction(L, {0})",
                        Push = Marshal + ".PushAny(s, L, {0})",
                        Score = 3,
                    };
                case "Velmoranth.Lua.LuaTable":
                    return new Conversion
                    {
                        Check = Args + ".CheckTable(s, L, {0}, {1}, {2}, {3})",
                        Test = Args + ".IsTable(L, {0})",
                        Push = Marshal + ".PushAny(s, L, {0})",
                        Score = 3,
                    };
                case "System.Nullable<T>":
                {
                    var inner = nt.TypeArguments[0];
                    var ic = For(inner, c, depth + 1);
                    if (ic is null) return null;
                    // The inner Check is spliced in unformatted, so one later Format call fills
                    // its placeholders and the outer ones together. For int? the text yields null
                    // on nil and otherwise casts the checked int to int?. The inner score is kept,
                    // so int and int? tie on a number.
                    return new Conversion
                    {
                        Check = "(" + Args + ".IsNil(L, {0}) ? (" + name + ")null : (" + name + ")(" + ic.Check + "))",
                        Test = "(" + Args + ".IsNil(L, {0}) || " + ic.Test + ")",
                        Push = Marshal + ".Push<" + name + ">(s, L, {0})",
                        Score = ic.Score,
                    };
                }
                // These must be matched before the class and interface branch, which would
                // otherwise expect a wrapped object instead of a table. A collection not listed,
                // such as HashSet<T>, does go there.
                case "System.Collections.Generic.List<T>":
                case "System.Collections.Generic.IList<T>":
                case "System.Collections.Generic.IReadOnlyList<T>":
                case "System.Collections.Generic.ICollection<T>":
                case "System.Collections.Generic.IReadOnlyCollection<T>":
                case "System.Collections.Generic.IEnumerable<T>":
                {
                    var el = nt.TypeArguments[0];
                    if (For(el, c, depth + 1) is null) return null;
                    var en = Name(el);
                    return new Conversion
                    {
                        Check = Args + ".CheckList<" + en + ">(s, L, {0}, {1}, {2}, {3})",
                        Test = Args + ".IsTable(L, {0})",
                        Push = Marshal + ".PushList<" + en + ">(s, L, {0})",
                        Score = 2,
                    };
                }
                case "System.Collections.Generic.Dictionary<TKey, TValue>":
                case "System.Collections.Generic.IDictionary<TKey, TValue>":
                case "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>":
                {
                    var k = nt.TypeArguments[0];
                    var val = nt.TypeArguments[1];
                    if (For(k, c, depth + 1) is null || For(val, c, depth + 1) is null) return null;
                    var kn = Name(k);
                    var vn = Name(val);
                    return new Conversion
                    {
                        Check = Args + ".CheckDictionary<" + kn + ", " + vn + ">(s, L, {0}, {1}, {2}, {3})",
                        Test = Args + ".IsTable(L, {0})",
                        Push = Marshal + ".PushDictionary<" + kn + ", " + vn + ">(s, L, {0})",
                        Score = 2,
                    };
                }
            }

            if (nt.TypeKind == TypeKind.Delegate)
            {
                var factory = MakeDelegateFactory(nt, c, depth);
                if (factory is null) return null;
                return new Conversion
                {
                    Check = Args + ".CheckDelegate<" + name + ">(s, L, {0}, {1}, {2}, {3})",
                    Test = "(" + Args + ".IsFunction(L, {0}) || " + Args + ".IsObject<" + name + ">(s, L, {0}))",
                    Push = Marshal + ".PushAny(s, L, {0})",
                    Score = 3,
                    DelegateFactory = factory,
                };
            }

            if (nt.TypeKind == TypeKind.Class || nt.TypeKind == TypeKind.Interface)
            {
                if (nt.IsStatic) return null;
                int d = 0;
                // Counts base types so that a derived class outranks its base: a class directly
                // under object has d = 1 and scores 3, its subclass scores 4. An interface scores
                // 1, below any class.
                for (var b = nt.BaseType; b != null; b = b.BaseType) d++;
                return new Conversion
                {
                    Check = Args + ".CheckObject<" + name + ">(s, L, {0}, {1}, {2}, {3})",
                    Test = Args + ".IsObject<" + name + ">(s, L, {0})",
                    Push = Marshal + ".PushObject(s, L, {0})",
                    Score = nt.TypeKind == TypeKind.Interface ? 1 : 2 + d,
                };
            }
            // Reached by structs not handled above, such as char or DateTime.
            return null;
        }

        /// <summary>The registration of the delegate bridge's factory for a delegate type, or null when its
        /// signature cannot cross.</summary>
        private static string? MakeDelegateFactory(INamedTypeSymbol d, Compilation c, int depth)
        {
            var invoke = d.DelegateInvokeMethod;
            if (invoke is null || invoke.Parameters.Length > 5) return null;
            // An open type such as Action<T> cannot be named in the registration, which is emitted
            // outside the scope of T.
            if (d.IsGenericType && d.TypeArguments.Any(a => a is ITypeParameterSymbol)) return null;
            foreach (var p in invoke.Parameters)
            {
                // The signature is rebuilt from type arguments, which cannot express ref, out or
                // in.
                if (p.RefKind != RefKind.None || For(p.Type, c, depth + 1) is null) return null;
            }
            var args = string.Join(", ", invoke.Parameters.Select(p => Name(p.Type)));
            string target;
            if (invoke.ReturnsVoid)
            {
                // With no parameters the non-generic name is needed, since empty angle brackets
                // would not compile here.
                target = invoke.Parameters.Length == 0
                    ? "global::Velmoranth.Lua.LuaAction"
                    : "global::Velmoranth.Lua.LuaAction<" + args + ">";
            }
            else
            {
                if (invoke.ReturnsByRef || For(invoke.ReturnType, c, depth + 1) is null) return null;
                var ret = Name(invoke.ReturnType);
                // The return type comes last, as in Func: int in and string out give LuaFunc<int,
                // string>, and no parameters give LuaFunc<string>.
                target = "global::Velmoranth.Lua.LuaFunc<" + (args.Length > 0 ? args + ", " : "") + ret + ">";
            }
            var dn = Name(d);
            // Yields a complete statement, semicolon included. For Action<int> it registers a
            // lambda that wraps f in LuaAction<int> and builds the Action<int> from that object's
            // Invoke, so the signatures of target and delegate must match.
            return "global::Velmoranth.Lua.LuaDelegates.Register<" + dn + ">(static f => new " + dn + "(new " + target + "(f).Invoke));";
        }
    }
}
