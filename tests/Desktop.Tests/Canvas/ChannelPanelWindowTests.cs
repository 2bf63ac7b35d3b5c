/*
 * Logs in through a channel whose configured outcome is manual, paints the panel this brings up
 * with Raylib, and checks the pixels read back from the window. The panel is updated once by hand
 * and then painted for two frames, of which only the second is sampled. The engine host belongs to
 * the test instance and is disposed with it, while the window comes from the shared fixture and
 * stays open.
 */
using Raylib_cs;
using Velmoranth.Engine;
using Velmoranth.Engine.Desktop;
using Velmoranth.Engine.Desktop.Tests;
using Velmoranth.Engine.UI;
using Velmoranth.Platform;
using Velmoranth.Platform.Channel;
using RlColor = Raylib_cs.Color;

namespace Velmoranth.Desktop.Tests.Painting;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ChannelPanelWindowTests(WindowFixture window) : IDisposable
{
    private sealed class Listener : ChannelListenerBase;

    /// <summary>
    /// The host's screen has the window's size, so the offsets from the centre used below hold for
    /// both the layout and the screenshot.
    /// </summary>
    private readonly EngineHost _host = new(new EngineHostOptions
    {
        InMemoryPreferences = true,
        MakeCurrent = false,
        Screen = new ScreenInfo { Width = WindowFixture.Width, Height = WindowFixture.Height },
    });

    public void Dispose() => _host.Dispose();

    [WindowFact]
    public unsafe void The_channels_login_panel_is_drawn_over_the_scene_with_its_buttons()
    {
        Assert.True(window.Open, "the window did not open");
        PlatformServices.Of(_host).Config = new StandInConfig { Login = Outcome.Manual };
        var font = FontAsset.Load(WindowFactAttribute.FontPath);
        const string latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (File.Exists(latin)) font.Fallbacks.Add(FontAsset.Load(latin));
        var channel = ChannelAggregator.Of(_host);
        channel.PanelFont = font;
        channel.SetListener(new SceneObject("Listener", _host).Add<Listener>());
        channel.Login();
        // No engine frame runs in this test, so the canvases have to be brought up to date here,
        // before the painter walks them.
        CanvasSystem.Of(_host).UpdateNow();

        var painter = new RaylibCanvasPainter();
        var path = Path.Combine(Repository.PictureFolder(), "channel-login-panel.png");
        RlColor box = default, button = default;
        int white = 0;
        for (int frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(200, 60, 60, 255));
            painter.Paint(_host);
            // Raylib batches its draw calls. Without this flush the read-back below could miss
            // shapes and text still waiting in the batch.
            Rlgl.DrawRenderBatchActive();
            if (frame == 1)
            {
                var img = Raylib.LoadImageFromScreen();
                var colors = Raylib.LoadImageColors(img);
                var pixels = new ReadOnlySpan<RlColor>(colors, img.Width * img.Height);
                int cx = WindowFixture.Width / 2, cy = WindowFixture.Height / 2;
                box = pixels[(cy - 70) * img.Width + cx - 190];
                button = pixels[(cy + 50) * img.Width + cx - 130 - 50];   // the left button's edge, inside
                // With the centre at (320, 180) this scans x 130 to 249 and y 215 to 244, the left
                // button's area, for the near-white pixels of its label.
                for (int y = cy + 35; y < cy + 65; y++)
                    for (int x = cx - 190; x < cx - 70; x++)
                        if (pixels[y * img.Width + x] is { R: > 220, G: > 220, B: > 220 }) white++;
                Raylib.UnloadImageColors(colors);
                Assert.True(Raylib.ExportImage(img, path), "screenshot not written");
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }

        Assert.InRange(box.B, 45, 65);        // the panel's dark box
        Assert.InRange(button.B, 165, 190);   // a blue button
        Assert.True(white > 20, "the button's label was not drawn");
    }
}
