using System.Numerics;
using FrameworkX.Tool;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

// The camera set-ups that show a 3D model in the UI: a camera away from the scene draws the model into a
// render texture, which a raw image shows.
public partial class AssetManager
{
    public const string UIRenderCameraName = "_Camear";
    public const string UIModelCameraName = "_UIModelCamera";

    /// <summary>Where the UI-model cameras stand, away from the scene.</summary>
    public static readonly Vector3 UIRenderCameraPosition = new(100, 0, 0);

    /// <summary>A new UI-model camera "_Camear" on the "UI" layer at (100, 0, 0): it clears to its colour, draws
    /// only the "UI" layer, in perspective with a field of view of 8 and planes at 10 and 30, into
    /// <paramref name="renderTexture"/> (the screen when none is given). <paramref name="rawImage"/> is not
    /// used. Main thread, any time.</summary>
    public SceneObject LoadUIRenderCamera(SceneObject? rawImage, RenderTexture? renderTexture)
    {
        var obj = new SceneObject(UIRenderCameraName, Host) { Layer = Layers.UI };
        obj.Add<Camera>(c =>
        {
            c.ClearFlags = CameraClear.Colour;
            c.CullingMask = 1 << Layers.UI;
            c.Orthographic = false;
            c.FieldOfView = 8;
            c.NearClipPlane = 10;
            c.FarClipPlane = 30;
            c.TargetTexture = renderTexture;
        });
        obj.Transform.Position = UIRenderCameraPosition;
        return obj;
    }

    /// <summary>
    /// Loads the bundle through the store; when it has loaded, instantiates <paramref name="assetName"/> as
    /// "_UIModelCamera" at (100, 0, 0) with scale one and gives its camera (on the instance, else the first
    /// below it) the orthographic size <paramref name="cameraSize"/>. A given texture becomes the camera's
    /// target (multi-sample anti-aliasing off), and the raw image of <paramref name="rawImage"/>, when it has
    /// one, shows it through <see cref="UITool.MatRenderTexture"/>. Then calls <paramref name="func"/> with the
    /// instance. A failed load writes a warning, creates nothing and does not call the function; so does a
    /// bundle without that asset. An instance without a camera is set up all the same, with a warning.
    /// </summary>
    public void LoadUIRenderCameraObject(string bundleName, string assetName, SceneObject? rawImage, RenderTexture? renderTexture,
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
            instance.Transform.Position = UIRenderCameraPosition;
            instance.Transform.LocalScale = Vector3.One;
            instance.Name = UIModelCameraName;
            var camera = instance.FindInChildren<Camera>(includeInactive: true);
            if (camera is null) Util.LogWarning("LoadUIRenderCameraObject " + bundleName + ": " + assetName + " has no camera");
            else camera.OrthographicSize = cameraSize;
            if (renderTexture is not null)
            {
                // Render textures hold 32-bit RGBA already.
                if (camera is not null)
                {
                    camera.TargetTexture = renderTexture;
                    camera.AllowMsaa = false;
                }
                if (rawImage?.Get<RawImage>() is { } image)
                {
                    image.Material = UITool.RenderTextureMaterial(Host);
                    image.Texture = renderTexture;
                }
            }
            call?.Call(instance);
        });
    }
}
