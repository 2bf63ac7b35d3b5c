using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Turns a template value into a value of one member type; false when the value does not fit it.</summary>
public delegate bool TemplateValueConverter<T>(in TemplateValue value, out T result);

/// <summary>
/// The one table of what a template value gives a member of each type: bool; int; float and double (from an
/// int or a float); string; an enum (from an int or its name); Vector2, Vector3, Vector4 (also from a
/// colour); <see cref="Color"/> (from a colour or a Vector4); <see cref="Rect"/> (from a Vector4); a nullable
/// of any of these; and for a class type, a reference whose asset is of that type, or that the asset turns
/// into (<see cref="BundleAsset.ConvertTo"/>: a picture into a texture, a sprite into a sprite, a font file
/// into a font), or an in-tree reference whose spawned object, transform or component is of that type; a
/// <see cref="KeyCurve"/> (from a curve, a new one each time); an array or <see cref="List{T}"/> (from a list,
/// each item by its element type's rule, all or nothing); and a plain class or struct (from a record, a new
/// instance with its named fields set, all or nothing; see <see cref="TemplateRecordModel"/>). The converter is
/// chosen once per member type, never per value.
/// </summary>
public static class TemplateValueConversion
{
    /// <summary>The converter for members of type <typeparamref name="T"/>.</summary>
    public static TemplateValueConverter<T> For<T>() => (TemplateValueConverter<T>)For(typeof(T));

    internal static Delegate For(Type t)
    {
        if (t == typeof(bool)) return new TemplateValueConverter<bool>(ToBool);
        if (t == typeof(int)) return new TemplateValueConverter<int>(ToInt);
        if (t == typeof(float)) return new TemplateValueConverter<float>(ToFloat);
        if (t == typeof(double)) return new TemplateValueConverter<double>(ToDouble);
        if (t == typeof(string)) return new TemplateValueConverter<string>(ToString);
        if (t == typeof(Vector2)) return new TemplateValueConverter<Vector2>(ToVector2);
        if (t == typeof(Vector3)) return new TemplateValueConverter<Vector3>(ToVector3);
        if (t == typeof(Vector4)) return new TemplateValueConverter<Vector4>(ToVector4);
        if (t == typeof(Color)) return new TemplateValueConverter<Color>(ToColor);
        if (t == typeof(Rect)) return new TemplateValueConverter<Rect>(ToRect);
        if (t == typeof(KeyCurve)) return new TemplateValueConverter<KeyCurve>(ToCurve);
        if (t.IsEnum) return Make(nameof(ToEnum), t);
        if (Nullable.GetUnderlyingType(t) is { } under) return Make(nameof(ToNullable), under);
        if (t.IsSZArray) return Make(nameof(ToArray), t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Make(nameof(ToList), t.GetGenericArguments()[0]);
        if (t.IsClass || t.IsInterface) return Make(nameof(ToObject), t);
        if (TemplateRecordModel.CanHold(t)) return Make(nameof(ToRecord), t);
        return Make(nameof(Never), t);
    }

    private static Delegate Make(string method, Type t)
    {
        var m = typeof(TemplateValueConversion).GetMethod(method, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(t);
        return (Delegate)m.Invoke(null, null)!;
    }

    private static bool ToBool(in TemplateValue v, out bool r)
    {
        r = v.Kind == TemplateValueKind.Bool && v.AsBool;
        return v.Kind == TemplateValueKind.Bool;
    }

    private static bool ToInt(in TemplateValue v, out int r)
    {
        r = v.Kind == TemplateValueKind.Int ? v.AsInt : 0;
        return v.Kind == TemplateValueKind.Int;
    }

    private static bool ToFloat(in TemplateValue v, out float r)
    {
        bool ok = v.Kind is TemplateValueKind.Int or TemplateValueKind.Float;
        r = ok ? v.AsFloat : 0;
        return ok;
    }

    private static bool ToDouble(in TemplateValue v, out double r)
    {
        bool ok = ToFloat(v, out float f);
        r = f;
        return ok;
    }

    private static bool ToString(in TemplateValue v, out string r)
    {
        r = v.Kind == TemplateValueKind.String ? v.AsString : "";
        return v.Kind == TemplateValueKind.String;
    }

    private static bool ToVector2(in TemplateValue v, out Vector2 r)
    {
        r = v.Kind == TemplateValueKind.Vector2 ? v.AsVector2 : default;
        return v.Kind == TemplateValueKind.Vector2;
    }

    private static bool ToVector3(in TemplateValue v, out Vector3 r)
    {
        r = v.Kind == TemplateValueKind.Vector3 ? v.AsVector3 : default;
        return v.Kind == TemplateValueKind.Vector3;
    }

    private static bool ToVector4(in TemplateValue v, out Vector4 r)
    {
        r = v.Kind switch
        {
            TemplateValueKind.Vector4 => v.AsVector4,
            TemplateValueKind.Colour => v.AsColour,
            _ => default,
        };
        return v.Kind is TemplateValueKind.Vector4 or TemplateValueKind.Colour;
    }

    private static bool ToColor(in TemplateValue v, out Color r)
    {
        bool ok = ToVector4(v, out var c);
        r = new Color(c.X, c.Y, c.Z, c.W);
        return ok;
    }

    private static bool ToRect(in TemplateValue v, out Rect r)
    {
        var x = v.Kind == TemplateValueKind.Vector4 ? v.AsVector4 : default;
        r = new Rect(x.X, x.Y, x.Z, x.W);
        return v.Kind == TemplateValueKind.Vector4;
    }

    private static TemplateValueConverter<E> ToEnum<E>() where E : struct, Enum =>
        static (in TemplateValue v, out E r) =>
        {
            r = default;
            switch (v.Kind)
            {
                case TemplateValueKind.Int:
                    int i = v.AsInt;
                    r = System.Runtime.CompilerServices.Unsafe.SizeOf<E>() == sizeof(int)
                        ? System.Runtime.CompilerServices.Unsafe.As<int, E>(ref i)
                        : (E)Enum.ToObject(typeof(E), i);
                    return true;
                case TemplateValueKind.String: return Enum.TryParse(v.AsString, ignoreCase: false, out r);
                default: return false;
            }
        };

    private static TemplateValueConverter<U?> ToNullable<U>() where U : struct
    {
        var inner = (TemplateValueConverter<U>)For(typeof(U));
        return (in TemplateValue v, out U? r) =>
        {
            bool ok = inner(v, out var x);
            r = ok ? x : null;
            return ok;
        };
    }

    private static TemplateValueConverter<T?> ToObject<T>() where T : class
    {
        var record = TemplateRecordModel.CanHold(typeof(T)) ? TemplateRecordModel.Of<T>() : null;
        return (in TemplateValue v, out T? r) =>
        {
            r = v.Kind switch
            {
                TemplateValueKind.Reference => v.Asset as T ?? (v.Asset as BundleAsset)?.ConvertTo(typeof(T)) as T,
                TemplateValueKind.TreeReference => v.Asset as T,
                TemplateValueKind.Record when record is not null => record.TryMake(v, out var made) ? made : null,
                _ => null,
            };
            return r is not null;
        };
    }

    private static TemplateValueConverter<T> ToRecord<T>()
    {
        var record = TemplateRecordModel.Of<T>();
        return (in TemplateValue v, out T r) =>
        {
            r = default!;
            return v.Kind == TemplateValueKind.Record && record.TryMake(v, out r);
        };
    }

    private static bool ToCurve(in TemplateValue v, out KeyCurve r)
    {
        r = v.Kind == TemplateValueKind.Curve ? v.ToCurve() : null!;
        return r is not null;
    }

    private static TemplateValueConverter<E[]> ToArray<E>()
    {
        var item = (TemplateValueConverter<E>)For(typeof(E));
        return (in TemplateValue v, out E[] r) =>
        {
            r = null!;
            if (v.Kind != TemplateValueKind.List) return false;
            var items = v.AsList;
            var made = new E[items.Count];
            for (int i = 0; i < made.Length; i++)
                if (!item(items[i], out made[i])) return false;
            r = made;
            return true;
        };
    }

    private static TemplateValueConverter<List<E>> ToList<E>()
    {
        var array = ToArray<E>();
        return (in TemplateValue v, out List<E> r) =>
        {
            r = array(v, out var made) ? new List<E>(made) : null!;
            return r is not null;
        };
    }

    private static TemplateValueConverter<T> Never<T>() => static (in TemplateValue _, out T r) =>
    {
        r = default!;
        return false;
    };
}
