namespace Velmoranth.Engine.UI;

/// <summary>
/// The canvas UI's part of template instantiation: its component types under their class names, their
/// public settable properties as template fields ("fontSize" or "FontSize"), and rect transforms for
/// template objects that carry rect data.
/// </summary>
public static class UiTemplateTypes
{
    private static readonly Type[] s_types =
    [
        typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster), typeof(CanvasRenderer),
        typeof(Image), typeof(RawImage), typeof(Text), typeof(Button), typeof(Toggle), typeof(ToggleGroup),
        typeof(Slider), typeof(InputField), typeof(ScrollView), typeof(Mask), typeof(RectMask),
        typeof(LayoutElement), typeof(ContentSizeFitter), typeof(HorizontalLayoutGroup), typeof(VerticalLayoutGroup),
        typeof(GridLayoutGroup), typeof(EventTrigger), typeof(Dropdown),
    ];

    /// <summary>Registers the UI's component types and the rect transform maker with the host's template services.</summary>
    public static void Register(EngineHost host)
    {
        var services = TemplateServices.For(host);
        foreach (var type in s_types) services.ComponentTypes.Register(type.Name, type, TemplateFields.MarkedAndPublicProperties);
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
}
