using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

// Classes bound from here rather than by an attribute on the class itself: the engine kinds the scripts use
// directly, and the system's classes kept by other folders. The system's own classes of the framework carry
// [LuaType] themselves (AppConst, Util, LuaHelper, Message, View, TimerManager, LuaBehaviour,
// InterfaceManager, LanguageMgr, LuaDebugTool). The canvas button and the slider and toggle change events
// are bound by hand (LuaUIBindings).

// ---- engine kinds, under "Engine." ----
[assembly: LuaBind(typeof(Component), Path = "Engine.Component",
    Members = ["Name", "SceneObject", "Transform", "Enabled", "IsActiveAndEnabled", "IsDestroyed", "InstanceId"])]
[assembly: LuaBind(typeof(SceneObject), Path = "Engine.SceneObject",
    Members = ["New", "Name", "Transform", "Layer", "ActiveSelf", "ActiveInHierarchy", "SetActive", "Find", "Get", "Destroy",
        "IsDestroyed", "InstanceId"])]
[assembly: LuaBind(typeof(Transform), Path = "Engine.Transform",
    Members = ["Parent", "SetParent", "ChildCount", "GetChild", "Find", "GetPath", "LocalPosition", "Position",
        "LocalScale", "LocalEulerAngles", "EulerAngles", "Translate", "Rotate", "SetAsFirstSibling", "SetAsLastSibling"])]
[assembly: LuaBind(typeof(Text), Path = FrameworkX.LuaUIBindings.ModulePath + ".Text", Members = ["Content"])]
[assembly: LuaBind(typeof(Slider), Path = FrameworkX.LuaUIBindings.ModulePath + ".Slider",
    Members = ["OnValueChanged", "Value", "MinValue", "MaxValue", "NormalizedValue", "WholeNumbers", "SetValueWithoutNotify",
        "Interactable"])]
[assembly: LuaBind(typeof(Key), Path = "Engine.Key")]
[assembly: LuaBind(typeof(Toggle), Path = FrameworkX.LuaUIBindings.ModulePath + ".Toggle",
    Members = ["OnValueChanged", "IsOn", "SetIsOnWithoutNotify", "Interactable"])]

// ---- the typed loader and the UI root ----
[assembly: LuaBind(typeof(AssetManager),
    Members = ["Load", "Load_v2", "LoadQuickModel", "LoadAssetbundle", "IsLoadedBundle", "SetLoadingSceneCallback",
        "AsyncLoadScene", "RefreshShader", "LoadModel2", "curFrameCount", "ratioScale", "designRatio", "CreateUIRoot", "UIParent", "mCanvas", "SceneRoot", "UILowRoot", "UINormalRoot", "UIPopupRoot",
        "UIMediumRoot", "UITopRoot", "GetHudParent", "_trHud", "GetHudTalkParent", "LoadUIRenderCamera",
        "LoadUIRenderCameraObject"])]

// ---- the bundle store ----
[assembly: LuaBind(typeof(ResourceManager),
    Members = ["InitABManifestData", "InitABManifestWithoutLuaCode", "getLuaCode", "getLuaCodeAndReleaseBytes",
        "LoadAssetBundle", "LoadBundleAsset", "LoadAsset", "LoadAudioAsset", "LoadPrefab", "AsyncLoadAssetBundle",
        "AsyncLoadAudioAsset", "HasAssetBundle", "GetAbName", "CleanAssetBundle", "UnloadAB", "DestoryBundleByStartName",
        "CleanTmpCacheData", "AddUIAtlas", "GetAtlas", "RemoveAtlas", "ThreadSyncLoadAssetBundle", "lstAtlas"])]
