using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

// The camera set-ups that show a 3D model in the UI through a render texture. The engine has no camera
// component yet: the camera objects are made and placed where the camera would be, the texture goes to
// the raw image, and each call says in the log that nothing renders into it.
public partial class AssetManager
{
    public const string UIRenderCameraName = "_Camear";
    public const string UIModelCameraName = "_UIModelCamera";

    /// <summary>Where the UI-model cameras stand, away from the scene.</summary>
    public static readonly Vector3 UIRenderCameraPosition = new(100, 0, 0);

    /// <summary>A new UI-model camera object "_Camear" on the "UI" layer at (100, 0, 0), for
    /// <paramref name="renderTexture"/>. <paramref name="rawImage"/> is not used. Main thread, any time.</summary>
    public SceneObject LoadUIRenderCamera(SceneObject? rawImage, Texture? renderTexture)
    {
        var camera = new SceneObject(UIRenderCameraName, Host) { Layer = Layers.UI };
        camera.Transform.Position = UIRenderCameraPosition;
        WarnNoCamera(nameof(LoadUIRenderCamera), renderTexture);
        return camera;
    }

    /// <summary>
    /// Loads the bundle through the store; when it has loaded, instantiates <paramref name="assetName"/> as
    /// "_UIModelCamera" at (100, 0, 0) with scale one, gives the raw image of <paramref name="rawImage"/> (when
    /// it has one) the texture, and calls <paramref name="func"/> with the instance. A failed load writes a
    /// warning, creates nothing and does not call the function; so does a bundle without that asset.
    /// </summary>
    public void LoadUIRenderCameraObject(string bundleName, string assetName, SceneObject? rawImage, Texture? renderTexture,
        float cameraSize, LuaFunction? func)
    {
        var store = ResManager;
        if (store is null)
        {
            Host.Log.Error("LoadUIRenderCameraObject " + bundleName + ": there is no " + ManagerName.Resource);
            func?.Dispose();
            return;
        }
        store.AsyncLoadAssetBundle(bundleName, (result, error) =>
        {
            // a one-shot function: its reference goes once the load has ended either way
            using var call = func;
            if (result is not Bundle bundle)
            {
                Util.LogWarning("LoadUIRenderCameraObject " + bundleName + " error, => " + error);
                return;
            }
            var instance = bundle.Get<Template>(assetName)?.Instantiate(host: Host);
            if (instance is null)
            {
                Util.LogWarning("LoadUIRenderCameraObject " + bundleName + ": no template " + assetName);
                return;
            }
            instance.Name = UIModelCameraName;
            instance.Transform.Position = UIRenderCameraPosition;
            instance.Transform.LocalScale = Vector3.One;
            _ = cameraSize; // the orthographic size of the camera to come
            WarnNoCamera(nameof(LoadUIRenderCameraObject), renderTexture);
            if (renderTexture is not null && rawImage?.Get<RawImage>() is { } image) image.Texture = renderTexture;
            call?.Call(instance);
        });
    }

    private void WarnNoCamera(string what, Texture? renderTexture) =>
        Host.Log.Warning($"{what}: there is no camera component yet; nothing renders into \"{renderTexture?.Name}\"");
}
