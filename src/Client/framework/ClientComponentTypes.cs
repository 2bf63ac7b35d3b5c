using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Rect = Velmoranth.Engine.Rect;

namespace FrameworkX;

/// <summary>
/// Registers the component types that UI templates name with a host's template registry, and makes template
/// objects with rect data get canvas rect transforms. Engine canvas components are registered under their
/// class names and take their public settable properties as fields ("fontSize" or "FontSize"); the client's
/// own components carry <see cref="TemplateComponentAttribute"/>. Bundle assets are turned into what the
/// components hold: a sprite entry into a <see cref="Sprite"/>, a texture into a <see cref="Texture"/>, a
/// font file into a <see cref="FontAsset"/> whose fallbacks are the other fonts of its bundle (the CJK font
/// has no Latin letters or digits). A template naming an unknown type id logs a warning and skips it.
/// </summary>
public static class ClientComponentTypes
{
    private static readonly Type[] s_engineTypes =
    [
        typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster), typeof(CanvasRenderer),
        typeof(Image), typeof(RawImage), typeof(Text), typeof(Button), typeof(Toggle), typeof(ToggleGroup),
        typeof(Slider), typeof(InputField), typeof(ScrollView), typeof(Mask), typeof(RectMask),
        typeof(LayoutElement), typeof(ContentSizeFitter), typeof(HorizontalLayoutGroup), typeof(VerticalLayoutGroup),
        typeof(GridLayoutGroup), typeof(EventTrigger),
    ];

    // One engine object per bundle asset, so a picture used by many images is uploaded once.
    private static readonly ConditionalWeakTable<TextureAsset, Texture> s_textures = new();
    private static readonly ConditionalWeakTable<SpriteAsset, Sprite> s_sprites = new();
    private static readonly ConditionalWeakTable<FontAsset, object> s_fallbacksSet = new();
    private static readonly object s_fontLock = new();

    /// <summary>Registers every UI component type and the rect transform maker with the host's template services.</summary>
    public static void Register(EngineHost host)
    {
        var services = TemplateServices.For(host);
        foreach (var type in s_engineTypes) services.ComponentTypes.Register(type.Name, type, PropertySetter(type));
        services.ComponentTypes.RegisterAssembly(typeof(ClientComponentTypes).Assembly);
        services.RectTransformFactory = MakeRectTransform;
    }

    private static Transform MakeRectTransform(SceneObject owner, RectTransformData data)
    {
        var rt = new RectTransform(owner);
        rt.SetAnchors(data.AnchorMin, data.AnchorMax);
        rt.Pivot = data.Pivot;
        rt.SizeDelta = data.SizeDelta;
        rt.AnchoredPosition = data.AnchoredPosition;
        return rt;
    }

    /// <summary>Sets public settable properties by template field name (first letter in either case).</summary>
    internal static TemplateFieldSetter PropertySetter(Type type)
    {
        var props = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
            props.TryAdd(p.Name, p);
        }
        return (component, field, value) =>
        {
            if (field.Length == 0) return false;
            var name = char.ToUpperInvariant(field[0]) + field[1..];
            if (!props.TryGetValue(name, out var p) || !TryConvert(value, p.PropertyType, out var converted)) return false;
            p.SetValue(component, converted);
            return true;
        };
    }

    private static bool TryConvert(TemplateValue v, Type target, out object? result)
    {
        result = null;
        var t = Nullable.GetUnderlyingType(target) ?? target;
        switch (v.Kind)
        {
            case TemplateValueKind.Bool when t == typeof(bool): result = v.AsBool; return true;
            case TemplateValueKind.Int when t == typeof(int): result = v.AsInt; return true;
            case TemplateValueKind.Int when t.IsEnum: result = Enum.ToObject(t, v.AsInt); return true;
            case TemplateValueKind.Int or TemplateValueKind.Float when t == typeof(float): result = v.AsFloat; return true;
            case TemplateValueKind.String when t == typeof(string): result = v.AsString; return true;
            case TemplateValueKind.String when t.IsEnum:
                if (!Enum.TryParse(t, v.AsString, ignoreCase: false, out var e)) return false;
                result = e;
                return true;
            case TemplateValueKind.Vector2 when t == typeof(Vector2): result = v.AsVector2; return true;
            case TemplateValueKind.Vector3 when t == typeof(Vector3): result = v.AsVector3; return true;
            case TemplateValueKind.Vector4 when t == typeof(Vector4): result = v.AsVector4; return true;
            case TemplateValueKind.Vector4 when t == typeof(Rect):
            {
                var r = v.AsVector4;
                result = new Rect(r.X, r.Y, r.Z, r.W);
                return true;
            }
            case TemplateValueKind.Colour or TemplateValueKind.Vector4 when t == typeof(Color):
            {
                var c = v.Kind == TemplateValueKind.Colour ? v.AsColour : v.AsVector4;
                result = new Color(c.X, c.Y, c.Z, c.W);
                return true;
            }
            case TemplateValueKind.Reference:
                result = ConvertAsset(v.Asset, t);
                return result is not null;
            default:
                return false;
        }
    }

    private static object? ConvertAsset(EngineObject? asset, Type target)
    {
        if (asset is null) return null;
        if (target.IsInstanceOfType(asset)) return asset;
        if (target == typeof(Sprite) && asset is SpriteAsset s) return SpriteOf(s);
        if (target == typeof(Texture))
        {
            return asset switch
            {
                TextureAsset tex => TextureOf(tex),
                SpriteAsset sp => TextureOf(sp.Texture),
                _ => null,
            };
        }
        if (target == typeof(FontAsset) && asset is FontFileAsset f) return FontOf(f);
        return null;
    }

    /// <summary>The engine texture of a bundle texture (one per asset).</summary>
    public static Texture TextureOf(TextureAsset asset) =>
        s_textures.GetValue(asset, static a => new Texture(a.Name, a.Png.ToArray()));

    /// <summary>The engine sprite of a bundle sprite (one per asset), at 100 pixels per unit.</summary>
    public static Sprite SpriteOf(SpriteAsset asset) =>
        s_sprites.GetValue(asset, static a =>
        {
            var r = a.Rect;
            var b = a.Border;
            return new Sprite(a.Name, TextureOf(a.Texture), new Rect(r.X, r.Y, r.Width, r.Height), a.Pivot, new SpriteBorder(b.X, b.Y, b.Z, b.W));
        });

    /// <summary>The font of a bundle font file, with the other fonts of the same bundle as its fallbacks.</summary>
    public static FontAsset FontOf(FontFileAsset asset)
    {
        var font = asset.CreateFont();
        lock (s_fontLock)
        {
            if (s_fallbacksSet.TryGetValue(font, out _)) return font;
            s_fallbacksSet.Add(font, asset);
            if (asset.Bundle is { IsLoaded: true } bundle)
            {
                foreach (var other in bundle.GetAll<FontFileAsset>())
                {
                    if (other == asset) continue;
                    var fallback = other.CreateFont();
                    if (!font.Fallbacks.Contains(fallback)) font.Fallbacks.Add(fallback);
                }
            }
        }
        return font;
    }
}
