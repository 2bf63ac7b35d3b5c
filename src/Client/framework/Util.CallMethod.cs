using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// Calls into Lua by dotted name, for every caller. <c>CallMethod</c> and <c>InvokeMethod</c> take a module
/// and a function, join them as "{0}.{1}" and then remove every "(Clone)" (an object made from a template
/// carries that suffix, and its name is the module); the V2 forms take the full name unchanged. Every form
/// forwards to the composition's one call by name (<see cref="Velmoranth.Client.ClientComposition.Lua"/>),
/// with its values in a struct pack, never boxed. Without the manager "LuaScriptMgr" nothing is called and
/// invokes give the default of their result kind; a missing
/// Lua function is skipped (the Lua layer logs it); an error raised in Lua reaches the caller as a
/// <see cref="LuaException"/>. Main thread only.
/// </summary>
[LuaType(Members =
[
    // calls into Lua (the zero-argument forms)
    "CallMethod", "CallMethodV2",
    // preferences, logging, conversions, time, memory, Lua search paths
    "GetKey", "HasKey", "GetInt", "GetString", "SetInt", "SetString", "RemoveData",
    "Log", "LogWarning", "LogError",
    "Int", "Long", "Float", "Random", "Encode", "Decode", "IsNumeric", "IsNumber", "GetFixText", "GetFileText",
    "StringReplace", "SetStringFormat", "SplitInt32", "CombineInt64", "GetLeftShift", "GetPlatform", "GetLanguage",
    "isApplePlatform", "GetTime", "GetCurrentTime", "GetTimeScale",
    "ClearMemory", "ClearLuaMemory", "BeginSample", "EndSample", "GetBatterLevel", "GetHudPartBugLog",
    "AddLuaPath", "RemoveLuaPath", "SearchLuaPath", "LuaPath",
    // children as a pool
    "GetGameObject",
    // children, layers, components, clip animation, pool shortcuts (CleanChildObjectForIndex is bound by hand)
    "Child", "Peer", "GetChildCount", "ClearChild", "SetChildVisiable", "CleanChildObject", "GetGameObjectFromPool",
    "SetLayerRecursively", "SetLayerRecursivelyByName", "SetGameObjectLayer", "NameToLayer", "SetActiveWithLayer",
    "HasComponent", "RemoveComponent", "SetComponentEnable", "SetGameObjectCollider", "SetRenderDisplay", "DisableRigidBody",
    "EnableRigidBody", "InitModelRigidbody", "IsGameObjectEmpty", "AddComponentByKey",
    "PlayModelAction", "StopAnimation", "addAnimationClip",
    "AssetPoolHasPool", "AssetPoolInitPool", "AssetPoolSpawn", "AssetPoolDespawn", "CacheGameObject",
    // the protocol recorder
    "AddTestProtocol", "AddSendProtocol",
    // the walk grid and the ground
    "InitAStart", "CheckWalkPoint", "GetWalkPointLUA",
    "InitHeightMapParserFromAb", "GetTerrainHeight", "GetTerrainHeightNoSafeCheck", "GetTerrainPosByXAndY", "RayCast",
    // the HUD root
    "SetHudDisplay",
    // fog and effect components
    "ToggleFog", "SetFogValue", "AddLookTarget", "AddLineEffectControler", "AddLineEffectControlerByPos",
    // UI: conversions, colours, texts, layout, dropdowns, entries into UI components
    "WorldCameraPositionToUICameraPosition", "WorldPosition2UIPosition", "ScreenPosition2UILocalPoint", "GetScreen",
    "GetUICamera", "GetRectTransformWorldCorners", "SetImageColor", "SetTextGbColor", "SetTextColor", "SetTextRaycast",
    "SetGoAlpha", "ResetSetNativeSizeImage", "ChangeRawimageTexture", "GetTextInChildren", "SetGameObjectText",
    "GetGameObjectTextLangKey", "EnableLayoutGroup", "EnableContentSizeFitter", "SetLayoutElementPreferredWidth",
    "SetLayoutElementPreferredHeight", "GetDropDownValue", "AddDropDownOptions", "StartCDAnimate",
    "SetUIMessageAnimationData", "ChangeUIModeDragObj", "AddDragingListener", "CaptureTexture2Render",
    "CleanRenderTexture", "FramesAction", "RemoveFrameAction", "AddClickTriggerCallBack", "AddDragTriggerCallBack", "AddValueChangeCallBack",
    // model looks
    "ChangeModelUIShader", "ChangeShaderByKey",
    // cut-scenes
    "InitCg", "AddChangeCameraView", "PlayQueue", "GenerateCenterPath",
    // the recycled list, the pagers, the scroll listener, the emoticon table
    "InitLoopList", "UICenterOnChildMoveToPrePage", "UICenterOnChildMoveToNextPage", "UICenterOnChildShowPageInstant",
    "UICenterOnChildReset", "AddScrollViewListener", "LoadSmilitesData",
])]
public static partial class Util
{
    private const string CloneSuffix = "(Clone)";

    // The one way in: the current composition's call by name.
    private static ILuaCallByName Lua => AppFacade.Instance.Composition.Lua;

    /// <summary>"{0}.{1}" of module and function with every "(Clone)" removed.</summary>
    internal static string LuaFuncName(string? module, string? func)
    {
        var name = string.Concat(module, ".", func);
        return name.Contains(CloneSuffix, StringComparison.Ordinal) ? name.Replace(CloneSuffix, "", StringComparison.Ordinal) : name;
    }

    // ---- CallMethod: module and function ----

    public static void CallMethod(string module, string func) => Lua.CallByName(LuaFuncName(module, func), LuaValues.None);

    [LuaHide]
    public static void CallMethod<T1>(string module, string func, T1 a1) =>
        Lua.CallByName(LuaFuncName(module, func), LuaValues.Of(a1));

    [LuaHide]
    public static void CallMethod<T1, T2>(string module, string func, T1 a1, T2 a2) =>
        Lua.CallByName(LuaFuncName(module, func), LuaValues.Of(a1, a2));

    [LuaHide]
    public static void CallMethod<T1, T2, T3>(string module, string func, T1 a1, T2 a2, T3 a3) =>
        Lua.CallByName(LuaFuncName(module, func), LuaValues.Of(a1, a2, a3));

    [LuaHide]
    public static void CallMethod<T1, T2, T3, T4>(string module, string func, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Lua.CallByName(LuaFuncName(module, func), LuaValues.Of(a1, a2, a3, a4));

    [LuaHide]
    public static void CallMethod<T1, T2, T3, T4, T5>(string module, string func, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Lua.CallByName(LuaFuncName(module, func), LuaValues.Of(a1, a2, a3, a4, a5));

    // ---- CallMethodV2: the full name ----

    public static void CallMethodV2(string funcName) => Lua.CallByName(funcName, LuaValues.None);

    [LuaHide]
    public static void CallMethodV2<T1>(string funcName, T1 a1) => Lua.CallByName(funcName, LuaValues.Of(a1));

    [LuaHide]
    public static void CallMethodV2<T1, T2>(string funcName, T1 a1, T2 a2) => Lua.CallByName(funcName, LuaValues.Of(a1, a2));

    [LuaHide]
    public static void CallMethodV2<T1, T2, T3>(string funcName, T1 a1, T2 a2, T3 a3) =>
        Lua.CallByName(funcName, LuaValues.Of(a1, a2, a3));

    [LuaHide]
    public static void CallMethodV2<T1, T2, T3, T4>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Lua.CallByName(funcName, LuaValues.Of(a1, a2, a3, a4));

    // ---- InvokeMethod: module and function, the first result as TR ----

    public static TR? InvokeMethod<TR>(string module, string func) =>
        Lua.InvokeByName<LuaValues, TR>(LuaFuncName(module, func), LuaValues.None);

    public static TR? InvokeMethod<T1, TR>(string module, string func, T1 a1) =>
        Lua.InvokeByName<LuaValues<T1>, TR>(LuaFuncName(module, func), LuaValues.Of(a1));

    public static TR? InvokeMethod<T1, T2, TR>(string module, string func, T1 a1, T2 a2) =>
        Lua.InvokeByName<LuaValues<T1, T2>, TR>(LuaFuncName(module, func), LuaValues.Of(a1, a2));

    public static TR? InvokeMethod<T1, T2, T3, TR>(string module, string func, T1 a1, T2 a2, T3 a3) =>
        Lua.InvokeByName<LuaValues<T1, T2, T3>, TR>(LuaFuncName(module, func), LuaValues.Of(a1, a2, a3));

    public static TR? InvokeMethod<T1, T2, T3, T4, TR>(string module, string func, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Lua.InvokeByName<LuaValues<T1, T2, T3, T4>, TR>(LuaFuncName(module, func), LuaValues.Of(a1, a2, a3, a4));

    public static TR? InvokeMethod<T1, T2, T3, T4, T5, TR>(string module, string func, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Lua.InvokeByName<LuaValues<T1, T2, T3, T4, T5>, TR>(LuaFuncName(module, func), LuaValues.Of(a1, a2, a3, a4, a5));

    // ---- InvokeMethodV2: the full name ----

    public static TR? InvokeMethodV2<TR>(string funcName) => Lua.InvokeByName<LuaValues, TR>(funcName, LuaValues.None);

    public static TR? InvokeMethodV2<T1, TR>(string funcName, T1 a1) =>
        Lua.InvokeByName<LuaValues<T1>, TR>(funcName, LuaValues.Of(a1));

    public static TR? InvokeMethodV2<T1, T2, TR>(string funcName, T1 a1, T2 a2) =>
        Lua.InvokeByName<LuaValues<T1, T2>, TR>(funcName, LuaValues.Of(a1, a2));

    public static TR? InvokeMethodV2<T1, T2, T3, TR>(string funcName, T1 a1, T2 a2, T3 a3) =>
        Lua.InvokeByName<LuaValues<T1, T2, T3>, TR>(funcName, LuaValues.Of(a1, a2, a3));

    public static TR? InvokeMethodV2<T1, T2, T3, T4, TR>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Lua.InvokeByName<LuaValues<T1, T2, T3, T4>, TR>(funcName, LuaValues.Of(a1, a2, a3, a4));

    public static TR? InvokeMethodV2<T1, T2, T3, T4, T5, TR>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Lua.InvokeByName<LuaValues<T1, T2, T3, T4, T5>, TR>(funcName, LuaValues.Of(a1, a2, a3, a4, a5));
}
