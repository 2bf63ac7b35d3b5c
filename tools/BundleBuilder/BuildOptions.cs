using Velmoranth.Engine;

namespace Velmoranth.BundleBuilder;

/// <summary>What one build reads and writes.</summary>
public sealed record BuildOptions
{
    public const string DefaultFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The CJK font has no Latin letters or digits; this one fills them in.</summary>
    public const string DefaultLatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>The content folder; it holds the bundle map "bundles.json" and the folder "lua".</summary>
    public required string ContentDir { get; init; }

    /// <summary>The folder the bundles, "files.txt" and the build stamp are written to.</summary>
    public required string OutDir { get; init; }

    /// <summary>The TrueType file copied into "ui/font.ab".</summary>
    public string FontPath { get; init; } = DefaultFont;

    /// <summary>The TrueType file copied into "ui/font.ab" as the second font, which texts fall back to for
    /// characters the first lacks.</summary>
    public string LatinFontPath { get; init; } = DefaultLatinFont;

    /// <summary>The entry kinds the bundle map may name; the engine's own unless a build adds more.</summary>
    public AssetKinds Kinds { get; init; } = AssetKinds.Default;
}
