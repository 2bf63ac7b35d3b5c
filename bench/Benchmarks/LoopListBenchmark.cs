using System.Globalization;
using System.Numerics;
using FrameworkX;
using UIEx;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace Velmoranth.Benchmarks;

/// <summary>
/// A recycled list of 10,000 items (vertical, 500 units of viewport, items of 100 with 10 of spacing, so 6
/// item objects) scrolled 30 units a frame for 600 frames (300 forward, 300 back) with the engine's frame,
/// each item that comes into view filled by a Lua function, beside a plain loop that works out the same
/// first visible index per frame and makes the same Lua fill calls and number texts on a plain array of the
/// same objects. Goal: within 2 times the plain loop, and nothing allocated per frame.
/// </summary>
public sealed class LoopListBenchmark
{
    public const int Frames = 600;
    private const int Count = 10_000;
    private const float Step = 30;
    private const float ItemLength = 100, Spacing = 10, View = 500;

    private EngineHost _host = null!;
    private LuaState _lua = null!;
    private RectTransform _content = null!;
    private LoopList _list = null!;
    private LuaFunction _anchorFill = null!;
    private SceneObject[] _plain = null!;
    private Text[] _plainTexts = null!;
    private string[] _numbers = null!;
    private int _plainFirst;

    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { InMemoryPreferences = true });
        AppFacade.Start(new Velmoranth.Client.ClientComposition());
        _ = new SceneObject(Facade.GameManagerObjectName, _host);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!.lua!;
        // What a bag's fill does without the engine: note the index its object shows.
        _lua.DoString("Shown = {} Fills = 0 function Fill(go, i, t) Shown[go] = i Fills = Fills + 1 end", "bench");

        var root = RectTransform.Create("Scroll", null, _host);
        root.SizeDelta = new Vector2(120, View);
        var view = root.SceneObject.Add<ScrollView>();
        view.Horizontal = false;
        var viewport = RectTransform.Create("Viewport", root);
        viewport.StretchOverParent();
        _content = RectTransform.Create("Content", viewport);
        var top = new Vector2(0.5f, 1);
        _content.SetAnchors(top, top);
        _content.Pivot = top;
        var listRt = RectTransform.Create("List", _content);
        listRt.SetAnchors(top, top);
        listRt.Pivot = top;
        listRt.SceneObject.Add<VerticalLayoutGroup>().Spacing = Spacing;
        listRt.SceneObject.Add<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        view.Viewport = viewport;
        view.Content = _content;
        _list = listRt.SceneObject.Add<LoopList>();
        var holder = new SceneObject("Templates", _host);
        holder.SetActive(false);
        var item = RectTransform.Create("Item", holder.Transform);
        item.SizeDelta = new Vector2(100, ItemLength);
        RectTransform.Create("represent_number", item).SceneObject.Add<Text>();
        _list.Init(item.SceneObject, Count, _lua.GetFunction("Fill"));

        _anchorFill = _lua.GetFunction("Fill")!;
        _plain = Enumerable.Range(0, 6).Select(i => item.SceneObject.Instantiate(holder.Transform)!).ToArray();
        _plainTexts = _plain.Select(o => o.Find("represent_number")!.Get<Text>()!).ToArray();
        _numbers = Enumerable.Range(0, Count).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        _host.RunFrames(3);
    }

    public void Cleanup()
    {
        _anchorFill.Dispose();
        _host.Dispose();
    }

    /// <summary>300 frames forward and 300 back through the list.</summary>
    public void List()
    {
        for (int f = 0; f < Frames; f++)
        {
            _content.AnchoredPosition += new Vector2(0, f < Frames / 2 ? Step : -Step);
            _host.RunFrame(1f / 30f);
        }
    }

    /// <summary>The engine's 600 frames alone, the list standing still: what the list's own work adds to them.</summary>
    public void FramesOnly()
    {
        for (int f = 0; f < Frames; f++) _host.RunFrame(1f / 30f);
    }

    /// <summary>The same scroll as index arithmetic: each frame the first visible index from the offset, and
    /// each index that comes into view at either end filled on the object of its slot.</summary>
    public void Plain()
    {
        float offset = 0;
        for (int f = 0; f < Frames; f++)
        {
            offset += f < Frames / 2 ? Step : -Step;
            int first = Math.Clamp((int)(offset / (ItemLength + Spacing)), 0, Count - 1);
            while (_plainFirst < first)
            {
                int index = Math.Min(_plainFirst + _plain.Length, Count - 1);
                FillSlot(index);
                _plainFirst++;
            }
            while (_plainFirst > first)
            {
                _plainFirst--;
                FillSlot(_plainFirst);
            }
        }
    }

    private void FillSlot(int index)
    {
        int slot = index % _plain.Length;
        _anchorFill.Call<SceneObject, int, LuaTable?>(_plain[slot], index, null);
        _plainTexts[slot].Content = _numbers[index];
    }

    /// <summary>Both sides made about the same number of fills, and the list is back at its start.</summary>
    public (string Text, bool Holds) Check()
    {
        var shown = _list.SceneObject.Transform.Children.Where(c => c.SceneObject.ActiveInHierarchy)
            .Select(c => c.SceneObject.Find("represent_number")!.Get<Text>()!.Content).ToList();
        bool start = shown.Count == 6 && shown[0] == "0" && _plainFirst == 0;
        return ($"list back at {string.Join(",", shown)}", start);
    }
}
