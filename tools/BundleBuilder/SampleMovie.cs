/*
 * Computes the movie's pixels from constants alone, reading no asset. Build steps time from 0 to
 * 1, has Draw paint each frame into one shared buffer, encodes it and packs the frames with their
 * rate.
 */
using Velmoranth.Engine;

namespace Velmoranth.BundleBuilder;

/// <summary>The sample game's cut-scene movie, drawn here: four seconds of dawn over the hills, a sun rising
/// from behind them while the sky brightens.</summary>
public static class SampleMovie
{
    public const string PackagePath = "cg/intro.movie";
    public const float Rate = 12f;
    private const int FrameCount = 48, Width = 320, Height = 180;

    public static byte[] Build()
    {
        var frames = new byte[FrameCount][];
        // Reused for every frame; Draw overwrites all four bytes of each pixel, so nothing carries
        // over.
        var rgba = new byte[Width * Height * 4];
        for (int f = 0; f < FrameCount; f++)
        {
            // Dividing by FrameCount - 1 makes the last frame exactly 1 (47/47).
            float t = f / (float)(FrameCount - 1);
            Draw(rgba, t);
            frames[f] = PngPixels.EncodeRgba(Width, Height, rgba);
        }
        return MovieFile.Write(Rate, frames);
    }

    private static void Draw(byte[] rgba, float t)
    {
        // Rows count downward, so sunY falls from 171 to 72 as the sun rises. The ridge stays
        // between about 112 and 140, hiding the sun at first.
        float sunX = Width * 0.5f, sunY = Height * (0.95f - 0.55f * t), sunR = 18f;
        for (int y = 0; y < Height; y++)
        {
            float up = 1f - y / (float)Height;   // 1 at the top row
            for (int x = 0; x < Width; x++)
            {
                float ridge = Height * (0.70f + 0.05f * MathF.Sin(x * 0.03f) + 0.03f * MathF.Sin(x * 0.11f + 1f));
                (float r, float g, float b) c;
                // Ground is decided first, so it covers the sun.
                if (y > ridge) c = (0.05f + 0.1f * t, 0.08f + 0.15f * t, 0.06f + 0.05f * t);
                else
                {
                    float dx = x - sunX, dy = y - sunY, d = MathF.Sqrt(dx * dx + dy * dy);
                    // Fades to nothing 90 pixels from the sun's centre.
                    float glow = MathF.Max(0, 1 - d / 90f) * t;
                    c = (0.08f + 0.7f * t * (1 - up) + glow, 0.06f + 0.35f * t * (1 - up * 0.5f) + glow * 0.7f,
                        0.2f + 0.4f * t * up + glow * 0.3f);
                    if (d < sunR) c = (1f, 0.85f, 0.45f);
                }
                int i = (y * Width + x) * 4;
                rgba[i] = Byte(c.r);
                rgba[i + 1] = Byte(c.g);
                rgba[i + 2] = Byte(c.b);
                rgba[i + 3] = 255;
            }
        }
    }

    /// <summary>
    /// Clamps because glow can push a channel past 1; adding 0.5 rounds, so 0.5 gives 128.
    /// </summary>
    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
