/*
 * Checks that the canvas reuses its drawing memory without going stale. Both tests build one mixed
 * scene through Build and step it with Frame. The first measures the thread's allocations over
 * frames that only move an image; the second holds on to a draw command from the first frame,
 * changes the scene, and looks for the changes in that same command, in the draw list and in the
 * host's canvas layers.
 */
using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

/// <summary>The canvas keeps its draw list, commands and layers from frame to frame: a steady frame allocates
/// nothing, and what it draws still follows every change.</summary>
public class CanvasFrameMemoryTests
{
    // Images of every kind (one moving, under a mask), texts, and a nested canvas that sorts on its own.
    private static (Image Moving, Text Label, Image Popup) Build(UiFixture f)
    {
        var sprite = Sprite.Whole(Texture.Solid("tex", 32, 32, Color.White), new SpriteBorder(8, 8, 8, 8), 100);
        var mask = f.Image("Mask", null, Vector2.Zero, new Vector2(300, 200));
        mask.SceneObject.Add<Mask>();
        var moving = f.Image("Moving", mask.Transform, new Vector2(10, 0), new Vector2(60, 20));
        moving.Sprite = sprite;
        moving.Type = ImageType.Sliced;
        var bar = f.Image("Bar", null, new Vector2(0, -150), new Vector2(100, 10));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;
        var cooldown = f.Image("Cooldown", null, new Vector2(200, 0), new Vector2(50, 50));
        cooldown.Type = ImageType.Filled;
        cooldown.FillAmount = 0.3f;
        // Created after Bar and Cooldown but parented to the mask, so it draws before both: the
        // draw list follows the tree, not creation time.
        var label = f.Rect("Label", mask.Transform, new Vector2(0, 40), new Vector2(200, 40)).SceneObject.Add<Text>();
        label.Font = UiFixture.Font;
        label.Content = "生命 <color=#ff0000>120</color>/300";
        var popupRoot = f.Rect("PopupRoot", null, new Vector2(-200, 0), new Vector2(80, 80));
        var popupCanvas = popupRoot.SceneObject.Add<Canvas>();
        // Order 5 against the root's 0 puts Popup and Caption last and gives them a layer of their
        // own.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 5;
        var popup = f.Image("Popup", popupRoot, Vector2.Zero, new Vector2(40, 40));
        var caption = f.Rect("Caption", popupRoot, new Vector2(0, -30), new Vector2(80, 20)).SceneObject.Add<Text>();
        caption.Font = UiFixture.Font;
        caption.Content = "关闭";
        return (moving, label, popup);
    }

    // With a pointer resting over the moving image, every frame also hit-tests the canvases.
    [FontTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_frame_of_images_and_texts_allocates_nothing(bool pointer)
    {
        using var f = new UiFixture();
        var (moving, _, _) = Build(f);
        var rt = moving.RectTransform!;
        if (pointer)
        {
            f.AddEventSystem();
            f.MoveMouse(f.Screen(new Vector2(10, 0)));
        }
        // Warm-up: whatever the first frames have to allocate must be in place before the counter
        // is read.
        for (int i = 0; i < 5; i++) { rt.AnchoredPosition = new Vector2(i, 0); f.Frame(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The image moves each frame, so there is new geometry to write. Offsets stay within 0 to
        // 6 and 0 to 2, which keeps the 60 by 20 image under the pointer at (10, 0).
        for (int i = 0; i < 20; i++) { rt.AnchoredPosition = new Vector2(i % 7, i % 3); f.Frame(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Asked only after the measurement, since the query and its lambda may allocate
        // themselves.
        if (pointer) Assert.Equal("Moving", Assert.Single(f.Ui.RaycastAll(f.Screen(new Vector2(10, 0))), h => h.Graphic.Name == "Moving").Graphic.Name);
        Assert.Equal(["Mask", "Moving", "Label", "Bar", "Cooldown", "Popup", "Caption"], f.Ui.DrawList.ObjectNames);
    }

    [FontFact]
    public void Kept_commands_and_layers_follow_moves_hides_and_new_text()
    {
        using var f = new UiFixture();
        var (moving, label, popup) = Build(f);
        f.Frame();
        var command = f.Ui.DrawList.Find<QuadDrawCommand>("Moving")!;
        // Copied out as a number before the move, because the command is reused and its quad will
        // hold the new position afterwards.
        float x = command.Quads[0].BottomLeft.X;
        int glyphs = f.Ui.DrawList.Find<TextDrawCommand>("Label")!.Glyphs.Count;

        moving.RectTransform!.AnchoredPosition += new Vector2(25, 0);
        // One glyph more than before only if tags and spaces yield none: 生命120/300 is 9 glyphs,
        // 生命300/300满 is 10.
        label.Content = "生命 300/300 满";
        popup.Enabled = false;
        f.Frame();

        Assert.Same(command, f.Ui.DrawList.Find<QuadDrawCommand>("Moving"));
        Assert.Equal(x + 25, command.Quads[0].BottomLeft.X, 3);
        Assert.Equal(glyphs + 1, f.Ui.DrawList.Find<TextDrawCommand>("Label")!.Glyphs.Count);
        // Disabling the Popup image hides that graphic alone; its sibling Caption still draws, so
        // the layer of order 5 remains.
        Assert.Equal(["Mask", "Moving", "Label", "Bar", "Cooldown", "Caption"], f.Ui.DrawList.ObjectNames);
        Assert.Equal(f.Ui.DrawList.ObjectNames, f.Host.Frame.Canvases.SelectMany(l => l.Commands).Select(c => c.ObjectName));
        Assert.Equal([0, 5], f.Host.Frame.Canvases.Select(l => l.SortingOrder));

        // A group that draws nothing any more leaves no layer behind.
        label.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        // The mask, switched off just before, takes Moving and Label with it; this empties the
        // order 5 group as well.
        f.Canvas.SceneObject.Transform.Find("PopupRoot")!.SceneObject.SetActive(false);
        f.Frame();
        Assert.Equal(["Bar", "Cooldown"], f.Ui.DrawList.ObjectNames);
        Assert.Single(f.Host.Frame.Canvases);
    }
}
