namespace FrameworkX.Manager;

/// <summary>The asset-type codes Lua passes to <see cref="AssetManager.Load"/>; each fixes how the bundle
/// key is derived from the sub-type and the asset name.</summary>
public enum assetType
{
    ui = 10,
    ui_item = 11,
    ui_model = 12,
    scene = 20,
    model = 30,
    audio = 52,
    battle_effect = 60,
    static_effect = 61,
    gameobject = 70,
}
