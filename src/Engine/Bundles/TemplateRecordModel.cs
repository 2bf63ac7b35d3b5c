using System.Linq.Expressions;
using System.Reflection;

namespace Velmoranth.Engine;

/// <summary>
/// How a record value fills a plain class or struct member: a new instance (its parameterless constructor, or
/// a struct's default) with each named field set through the member rules of <see cref="ComponentFieldModel"/>
/// (marked members, public writable fields and public settable properties, either first letter) and the
/// conversions of <see cref="TemplateValueConversion"/>. A field the type does not have, or a value that does
/// not fit one, fails the whole record, so a member never takes a half-filled instance.
/// </summary>
public abstract class TemplateRecordModel
{
    private protected TemplateRecordModel() { }

    /// <summary>Whether records can fill members of <paramref name="type"/>: a struct, or a class that can be
    /// made without arguments; engine objects, strings and delegates are not.</summary>
    public static bool CanHold(Type type)
    {
        if (type.IsValueType) return !type.IsPrimitive && !type.IsEnum && !type.IsByRefLike && Nullable.GetUnderlyingType(type) is null;
        return type.IsClass && !type.IsAbstract && type != typeof(string) && !typeof(EngineObject).IsAssignableFrom(type)
            && !typeof(Delegate).IsAssignableFrom(type) && !type.IsArray && type.GetConstructor(Type.EmptyTypes) is not null;
    }

    internal static TemplateRecordModel<T> Of<T>() => new();
}

/// <summary>The record model of one type; its setters are compiled on first use (so a type that holds
/// records of itself is fine).</summary>
public sealed class TemplateRecordModel<T> : TemplateRecordModel
{
    private delegate void Assign<TValue>(ref T target, TValue value);

    private delegate bool FieldSetter(ref T target, in TemplateValue value);

    private readonly Lazy<(Func<T> Make, Dictionary<string, FieldSetter> Fields)> _model = new(Build);

    internal TemplateRecordModel() { }

    /// <summary>A new instance with the record's fields set; false (and nothing) when one does not fit.</summary>
    public bool TryMake(in TemplateValue record, out T made)
    {
        var (make, fields) = _model.Value;
        var x = make();
        foreach (var f in record.AsRecord)
            if (!fields.TryGetValue(f.Name, out var set) || !set(ref x, f.Value))
            {
                made = default!;
                return false;
            }
        made = x;
        return true;
    }

    private static (Func<T>, Dictionary<string, FieldSetter>) Build()
    {
        var make = typeof(T).IsValueType ? static () => default! : Expression.Lambda<Func<T>>(Expression.New(typeof(T))).Compile();
        var fields = new Dictionary<string, FieldSetter>(StringComparer.Ordinal);
        var setterOf = typeof(TemplateRecordModel<T>).GetMethod(nameof(Setter), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (var (name, member, valueType) in ComponentFieldModel.Members(typeof(T), TemplateFields.MarkedAndPublicProperties, publicFields: true))
        {
            if (fields.ContainsKey(name)) continue;
            // (ref T target, V x) => target.Member = x, compiled once; a struct is set in place.
            var target = Expression.Parameter(typeof(T).MakeByRefType(), "target");
            var x = Expression.Parameter(valueType, "x");
            var assign = Expression.Lambda(typeof(Assign<>).MakeGenericType(typeof(T), valueType),
                Expression.Assign(Expression.MakeMemberAccess(target, member), x), target, x).Compile();
            var set = (FieldSetter)setterOf.MakeGenericMethod(valueType).Invoke(null, [assign, TemplateValueConversion.For(valueType)])!;
            fields.Add(name, set);
            fields.TryAdd(ComponentFieldModel.OtherCase(name), set);
        }
        return (make, fields);
    }

    private static FieldSetter Setter<TValue>(Assign<TValue> assign, TemplateValueConverter<TValue> convert) =>
        (ref T target, in TemplateValue v) =>
        {
            if (!convert(v, out var x)) return false;
            assign(ref target, x);
            return true;
        };
}
