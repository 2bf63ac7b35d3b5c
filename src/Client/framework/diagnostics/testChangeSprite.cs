using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace FrameworkX;

/// <summary>A test component: before its first frame it loads the common UI bundle at once and shows its
/// sprite "button_blue2_normal" on its object's image.</summary>
[TemplateComponent("testChangeSprite")]
public class testChangeSprite : Component
{
    public const string BundleName = "ui/common/common_asset.ab";
    public const string SpriteName = "button_blue2_normal";

    protected override void OnStart()
    {
        var store = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        var bundle = store?.LoadAssetBundle(BundleName);
        var image = SceneObject.Get<Image>();
        if (bundle is null || image is null) return;
        image.Sprite = bundle.Get<SpriteAsset>(SpriteName)?.AsSprite();
    }
}
