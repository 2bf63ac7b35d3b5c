/*
 * Checks the message box panel and the UIManager rules it relies on: showing, closing, stacking
 * and loading. Tests open the box through PanelHost.Show, or through ShowBox when texts matter,
 * then read its objects, click them or inspect the canvas draw list. UIManager keeps its panels in
 * static state, so both classes share one xUnit collection and do not run in parallel. The second
 * class makes its own host without bundles, to see what a failed load leaves behind.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.UI;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

[Collection(ClientStaticsCollection.Name)]
public sealed class MessageBoxTests : IDisposable
{
    private readonly PanelHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Runs one frame after setting the texts, so that positions and the draw list reflect them
    /// before a test measures or clicks.
    /// </summary>
    private UIMessageBox ShowBox(string? cancel)
    {
        var box = _ui.Show<UIMessageBox>();
        box.setContent("服务器链接失败，请检查网络是否稳定", CSLanguage.TIP_PROMPT, CSLanguage.TIP_RELOAD, cancel);
        _ui.Host.RunFrame(1f / 30f);
        return box;
    }

    private static Vector2 Anchored(SceneObject o) => ((RectTransform)o.Transform).AnchoredPosition;

    [Theory]
    [InlineData(null, false, 0f)]
    [InlineData("退出", true, 70f)]
    [InlineData("", true, 70f)]   // an empty text is still a text
    public void Button_layout_follows_the_cancel_text(string? cancel, bool cancelShown, float okX)
    {
        var box = ShowBox(cancel);
        // Takes Y from the box itself, so the comparison below pins X alone and the panel's height
        // can change freely.
        float y = Anchored(box.objOk!).Y;
        Assert.Equal(cancelShown, box.objCancel!.ActiveSelf);
        Assert.True(box.objOk!.ActiveInHierarchy);
        Assert.Equal(new Vector2(okX, y), Anchored(box.objOk));
        Assert.Equal(CSLanguage.TIP_RELOAD, box.textOkay!.Content);
        Assert.Equal(CSLanguage.TIP_PROMPT, box.textTitle!.Content);
        Assert.Equal("服务器链接失败，请检查网络是否稳定", box.textContent!.Content);
        if (cancelShown) Assert.Equal(cancel, box.textCancel!.Content);

        // What is drawn agrees: a lone OK button sits on the panel's centre line, a pair is split around it.
        var panelX = _ui.CentreOf(box.gameObject!.Find("bg")!).X;
        var okCentre = _ui.CentreOf(box.objOk).X;
        Assert.Equal(panelX + okX, okCentre, 0.01f);
        // ActiveSelf is just a flag; searching the draw commands shows whether the button is
        // really drawn.
        bool cancelDrawn = _ui.Canvases.DrawList.Commands.Any(c => c.Graphic.SceneObject == box.objCancel);
        Assert.Equal(cancelShown, cancelDrawn);
    }

    /// <summary>
    /// The layout is worked out anew on each setContent, in both directions: OK goes from 0 to 70
    /// and back to 0 while its Y stays the same.
    /// </summary>
    [Fact]
    public void Cancel_text_after_none_shows_the_cancel_button_again_and_moves_OK_back()
    {
        var box = ShowBox(null);
        float y = Anchored(box.objOk!).Y;
        box.setContent("a", "b", "c", "取消");
        Assert.True(box.objCancel!.ActiveSelf);
        Assert.Equal(new Vector2(70, y), Anchored(box.objOk!));
        Assert.Equal("取消", box.textCancel!.Content);
        box.setContent("a", "b", "c", null);
        Assert.False(box.objCancel.ActiveSelf);
        Assert.Equal(new Vector2(0, y), Anchored(box.objOk!));
    }

    /// <summary>
    /// Closing by the corner button reports the same result as cancelling, so a callback cannot
    /// tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("btn_Okay", 0)]
    [InlineData("btn_Cancel", 1)]
    [InlineData("btn_close", 1)]
    public void A_click_reports_the_button(string button, int expected)
    {
        var box = ShowBox("退出");
        var results = new List<int>();
        box.registerCallback(results.Add);
        // The button is searched under "bg" by its object name, so these names are part of what
        // the prefab must keep.
        _ui.Click(box.gameObject!.Find("bg")!.Find(button)!);
        Assert.Equal([expected], results);
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void A_click_on_the_panel_itself_or_without_a_callback_reports_nothing()
    {
        var box = ShowBox("退出");
        var results = new List<int>();
        box.registerCallback(results.Add);
        _ui.Click(box.textContent!.SceneObject);
        Assert.Empty(results);
        // Registering null removes the earlier callback. The click on OK must then neither reach
        // the old list nor log an error.
        box.registerCallback(null);
        _ui.Click(box.objOk!);
        Assert.Empty(results);
        Assert.Empty(_ui.Errors);
    }

    /// <summary>
    /// A second Show returns the open panel with its object, which the child count confirms: a
    /// second instance under the top layer would make it 2.
    /// </summary>
    [Fact]
    public void Two_shows_keep_one_panel_and_one_object_under_the_top_layer()
    {
        var first = _ui.Show<UIMessageBox>();
        var obj = first.gameObject!;
        var second = _ui.Show<UIMessageBox>();
        Assert.Same(first, second);
        Assert.Same(obj, second.gameObject);
        var top = _ui.Assets.UITopRoot!;
        Assert.Equal(1, top.Children.Count(c => c.SceneObject.Name == UIMessageBox.AssetName));
        Assert.Same(top, obj.Transform.Parent);
        Assert.Equal(Vector3.Zero, ((RectTransform)obj.Transform).AnchoredPosition3D);
    }

    [Fact]
    public void Close_destroys_the_object_and_forgets_the_panel()
    {
        var box = _ui.Show<UIMessageBox>();
        // Kept in a local because Close clears box.gameObject, and the destroyed object could not
        // be examined afterwards.
        var obj = box.gameObject!;
        UIManager.Close<UIMessageBox>();
        Assert.True(obj.IsDestroyed);
        Assert.Null(box.gameObject);
        Assert.Null(UIManager.Get<UIMessageBox>());
        UIManager.Close<UIMessageBox>();   // not open: nothing
        Assert.Null(UIManager.Get<UIUpdating>());
        // Showing after a close makes a new panel instance, so references to the closed one must
        // not be reused.
        var again = _ui.Show<UIMessageBox>();
        Assert.NotSame(box, again);
        Assert.False(again.gameObject!.IsDestroyed);
    }

    [Fact]
    public void A_shown_panel_is_the_last_child_and_draws_over_the_update_panel()
    {
        var updating = _ui.Show<UIUpdating>();
        var box = ShowBox("退出");
        var top = _ui.Assets.UITopRoot!;
        Assert.Same(box.gameObject!.Transform, top.Children[^1]);
        _ui.Canvases.UpdateNow();
        var commands = _ui.Canvases.DrawList.Commands;
        // Commands are in drawing order, so all of the box is on top when its first command
        // follows the last one of the update panel. A search without a hit gives -1, which the
        // check on lastUpdating rules out for both.
        int lastUpdating = commands.ToList().FindLastIndex(c => c.Graphic.Transform.IsChildOf(updating.gameObject!.Transform));
        int firstBox = commands.ToList().FindIndex(c => c.Graphic.Transform.IsChildOf(box.gameObject.Transform));
        Assert.True(lastUpdating >= 0 && firstBox > lastUpdating, $"box from {firstBox}, update panel up to {lastUpdating}");
        // The box's dimming layer takes the clicks meant for what lies behind it.
        Assert.Equal("mask", _ui.Canvases.RaycastAll(new Vector2(20, 20))[0].Object.Name);
    }

    [Fact]
    public void A_panel_closed_before_its_load_arrives_throws_the_instance_away()
    {
        Action? arrive = null;
        // Replaces the loader with one that stores the load instead of running it, so the test
        // decides when the prefab arrives.
        _ui.Composition.PanelPrefabs = (bundle, asset, done) => arrive = () => PanelBundleFiles.LoadPrefab(bundle, asset, done);
        bool called = false;
        UIManager.Show<UIMessageBox>(() => called = true);
        // Fetched between Show and Close: the panel is already registered while its load is
        // pending, and Get no longer returns it after Close.
        var box = UIManager.Get<UIMessageBox>()!;
        UIManager.Close<UIMessageBox>();
        // The load finishes for a panel that is already closed. Its callback must stay silent, and
        // no object may remain under the top layer.
        arrive!();
        Assert.False(called);
        Assert.Null(box.gameObject);
        Assert.DoesNotContain(_ui.Assets.UITopRoot!.Children, c => c.SceneObject.Name == UIMessageBox.AssetName);
    }
}

[Collection(ClientStaticsCollection.Name)]
public sealed class PanelLoadFailureTests
{
    [Fact]
    public void A_missing_bundle_logs_and_shows_nothing()
    {
        using var bare = new PanelHost(bundles: false);
        bool called = false;
        UIManager.Show<UIMessageBox>(() => called = true);
        Assert.False(called);
        Assert.Contains(bare.Log.Lines(LogLevel.Warning), l => l.Contains("panel bundle \"ui/messagebox.ab\" is neither in"));
        // The panel stays registered after the failed load, but without an object, so a non-null
        // result from Get does not mean that something is on screen.
        Assert.Null(UIManager.Get<UIMessageBox>()!.gameObject);
    }
}
