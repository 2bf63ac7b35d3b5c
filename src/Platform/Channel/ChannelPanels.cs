using System.Globalization;
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Platform.Channel;

/// <summary>
/// The simulated channel's own screens: while a request of the aggregator waits for a manual answer, a small
/// panel over everything else asks for it (log in, pay, leave the game) with one button per answer. Shown only
/// once a font is given (<see cref="ChannelAggregator.PanelFont"/>: the window sets it, headless runs leave it).
/// The panel's object is kept across scene loads and removed once no request waits.
/// </summary>
internal sealed class ChannelPanels
{
    private const int SortingOrder = 32000;

    private readonly EngineHost _host;
    private readonly ChannelAggregator _channel;
    private SceneObject? _panel;
    private string? _showing;

    public ChannelPanels(EngineHost host, ChannelAggregator channel)
    {
        _host = host;
        _channel = channel;
    }

    /// <summary>Shows the oldest waiting request, or nothing when none waits.</summary>
    public void Refresh(FontAsset font)
    {
        var next = _channel.Pending.FirstOrDefault();
        if (next == _showing && EngineObject.IsAlive(_panel)) return;
        if (EngineObject.IsAlive(_panel)) _host.Destroy(_panel!);
        _panel = null;
        _showing = next;
        if (next is null) return;
        var kind = next.Split(':')[0];
        var (title, answers) = kind switch
        {
            ChannelAggregator.InitRequest => ("Channel SDK: start", new[] { ("Start", Outcome.Success), ("Fail", Outcome.Failure) }),
            ChannelAggregator.LoginRequest => ($"Channel login: {_channel.ConfiguredAccountName}", [("Log in", Outcome.Success), ("Fail", Outcome.Failure), ("Cancel", Outcome.Cancel)]),
            ChannelAggregator.PayRequest => ($"Channel pay: {_channel.PendingPayText(next)}", [("Pay", Outcome.Success), ("Fail", Outcome.Failure), ("Cancel", Outcome.Cancel)]),
            _ => ("Leave the game?", [("Leave", Outcome.Success), ("Stay", Outcome.Cancel)]),
        };
        _panel = Build(font, title, kind, answers);
    }

    private SceneObject Build(FontAsset font, string title, string request, (string Label, Outcome Outcome)[] answers)
    {
        var root = RectTransform.Create(ChannelAggregator.PanelObjectName, null, _host);
        var obj = root.SceneObject;
        obj.Layer = Layers.UI;
        obj.Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = SortingOrder; });
        obj.Add<GraphicRaycaster>();
        _host.Scenes.KeepAcrossLoads(obj);

        var shade = RectTransform.Create("Shade", root, _host);
        shade.StretchOverParent();
        shade.SceneObject.Add<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.6f));

        var box = RectTransform.Create("Box", root, _host);
        box.SizeDelta = new Vector2(420, 180);
        box.SceneObject.Add<Image>(i => i.Color = new Color(0.15f, 0.17f, 0.22f));

        var text = RectTransform.Create("Title", box, _host);
        text.SizeDelta = new Vector2(400, 80);
        text.AnchoredPosition = new Vector2(0, 40);
        Label(text, font, title, 20);

        float width = 120, gap = 10;
        float left = -(answers.Length * width + (answers.Length - 1) * gap) / 2 + width / 2;
        for (int i = 0; i < answers.Length; i++)
        {
            var (label, outcome) = answers[i];
            var rt = RectTransform.Create("Button " + label, box, _host);
            rt.SizeDelta = new Vector2(width, 44);
            rt.AnchoredPosition = new Vector2(left + i * (width + gap), -50);
            rt.SceneObject.Add<Image>(im => im.Color = new Color(0.3f, 0.45f, 0.7f));
            rt.SceneObject.Add<Button>().OnClick.Add(() => _channel.Answer(request, outcome));
            var lt = RectTransform.Create("Label", rt, _host);
            lt.StretchOverParent();
            Label(lt, font, label, 18).RaycastTarget = false;
        }
        return obj;
    }

    private static Text Label(RectTransform rt, FontAsset font, string content, int size) => rt.SceneObject.Add<Text>(t =>
    {
        t.Font = font;
        t.FontSize = size;
        t.Content = content;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
    });

    internal static string Money(double amount) => amount.ToString("0.##", CultureInfo.InvariantCulture);
}
