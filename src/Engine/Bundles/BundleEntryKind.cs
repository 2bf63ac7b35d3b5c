namespace Velmoranth.Engine;

/// <summary>What an entry of a bundle holds. The codes are part of the file format; new kinds get new codes,
/// and a reader that does not know a code skips that entry.</summary>
public enum BundleEntryKind : ushort
{
    /// <summary>Raw bytes, handed out exactly as stored.</summary>
    Text = 1,

    /// <summary>A serialized object tree (<see cref="Template"/>).</summary>
    Template = 2,

    /// <summary>PNG bytes (<see cref="TextureAsset"/>).</summary>
    Texture = 3,

    /// <summary>PNG bytes with a rectangle, pivot and border (<see cref="SpriteAsset"/>).</summary>
    Sprite = 4,

    /// <summary>A material name and named sprites cut from a texture of the same bundle (<see cref="AtlasAsset"/>).</summary>
    Atlas = 5,

    /// <summary>TrueType bytes (<see cref="FontFileAsset"/>).</summary>
    Font = 6,

    /// <summary>Every bundle key with its dependency closure (<see cref="BundleManifest"/>).</summary>
    Manifest = 7,

    /// <summary>Vertices, triangles and skinning data (<see cref="Engine.Mesh"/>).</summary>
    Mesh = 8,

    /// <summary>A shader name with named colours, floats and textures of the same bundle (<see cref="Engine.Material"/>).</summary>
    Material = 9,

    /// <summary>A clip of transform curves by bone path, with its events (<see cref="MotionClip"/>).</summary>
    Clip = 10,

    /// <summary>A WAV file of PCM or float samples, mono or stereo (<see cref="Engine.AudioClip"/>).</summary>
    AudioClip = 11,

    /// <summary>A scene: its root templates and its settings (<see cref="SceneAsset"/>).</summary>
    Scene = 12,
}
