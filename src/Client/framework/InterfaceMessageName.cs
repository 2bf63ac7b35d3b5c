/*
 * Shared vocabulary for the messages that pass between Lua, native code and InterfaceManager. The
 * values are constants because InterfaceManager.OnMessage uses them as case labels; a name without
 * a case there goes on, with its body, to SDKManager.Route. Some names travel the other way, as
 * the argument of SendMessageToLua, and a few, such as SET_QUALITY_LEVEL, go in both directions.
 */
namespace FrameworkX;

/// <summary>Names of the interface messages; each value is its constant's name, compared letter for letter.</summary>
public static class InterfaceMessageName
{
    // executed by InterfaceManager.OnMessage
    public const string INIT_QUALITY_LEVEL = "INIT_QUALITY_LEVEL";
    /// <summary>
    /// Body is "low", "normal" or "high", stored as 0, 1 or 2; with another body the current
    /// quality is stored again and Lua is still told.
    /// </summary>
    public const string SET_QUALITY_LEVEL = "SET_QUALITY_LEVEL";
    public const string PLAY_CG = "PLAY_CG";
    /// <summary>
    /// A bool body switches both the low UI root and the scene root.
    /// </summary>
    public const string SET_UI_LOW_ROOT_ACTIVESTATUS = "SET_UI_LOW_ROOT_ACTIVESTATUS";
    public const string SET_LUA_MEMORY_COUNT = "SET_LUA_MEMORY_COUNT";
    public const string SET_BLOOM = "SET_BLOOM";
    public const string SET_AUTO_RENDER = "SET_AUTO_RENDER";
    public const string SET_DEBUG = "SET_DEBUG";
    /// <summary>
    /// True sets AppConst.IsBlockOtherPlayerEffect, so it blocks the effects, contrary to how the
    /// name reads.
    /// </summary>
    public const string SET_PLAY_OTHERPLAYER_EFFECT = "SET_PLAY_OTHERPLAYER_EFFECT";
    public const string QUIT_GAME_SURE = "QUIT_GAME_SURE";
    public const string HIDE_OTHER_PLAYER = "HIDE_OTHER_PLAYER";
    /// <summary>
    /// Has no case in InterfaceManager.OnMessage, so it reaches SDKManager.Route.
    /// </summary>
    public const string LOAD_LOGIN_FINISH = "LOAD_LOGIN_FINISH";
    public const string LOGIN_TO_PLATFORM = "LOGIN_TO_PLATFORM";
    public const string LOGIN_TO_SERVER = "LOGIN_TO_SERVER";
    public const string LOGIN_CLEAR_TOKEN = "LOGIN_CLEAR_TOKEN";
    public const string LOGIN_ACCOUNT_INFO = "LOGIN_ACCOUNT_INFO";
    public const string ENTER_GAME_SUCCESS = "ENTER_GAME_SUCCESS";
    public const string CHANGE_OPTIMIZATION_STATUS = "CHANGE_OPTIMIZATION_STATUS";
    public const string ADD_FIX_ROTATION_COMPONENT = "ADD_FIX_ROTATION_COMPONENT";
    public const string SDK_REQUEST_ORIDERID = "SDK_REQUEST_ORIDERID";
    public const string SDK_SET_GAME_ORDERID = "SDK_SET_GAME_ORDERID";
    public const string SDK_SET_ORDER_EXTENSION_INFO = "SDK_SET_ORDER_EXTENSION_INFO";
    public const string SDK_CREATE_ROLE = "SDK_CREATE_ROLE";
    public const string SDK_ROLE_ENTER_GAME = "SDK_ROLE_ENTER_GAME";
    public const string SDK_ROLE_LEVEL_UP = "SDK_ROLE_LEVEL_UP";
    public const string SDK_JUMP_TO_PAY = "SDK_JUMP_TO_PAY";
    public const string SDK_SHOW_USERCENTER = "SDK_SHOW_USERCENTER";
    public const string SDK_CHANGE_ACCOUNT = "SDK_CHANGE_ACCOUNT";
    public const string SDK_SET_IP = "SDK_SET_IP";
    /// <summary>
    /// Relayed to Lua under the same name; the body is dropped.
    /// </summary>
    public const string CLOSE_ALL_TIPS = "CLOSE_ALL_TIPS";
    public const string CLOSE_SELECT_MEDICINE = "CLOSE_SELECT_MEDICINE";
    public const string SET_UI_TOUCH = "SET_UI_TOUCH";
    public const string SET_GAME_MANAGER_AUDIO_LISTENER = "SET_GAME_MANAGER_AUDIO_LISTENER";
    public const string AUDIO_LISTNER_CHANGE = "AUDIO_LISTNER_CHANGE";
    /// <summary>
    /// Disables the object's listener but leaves the component, so AUDIO_LISTNER_CHANGE can enable
    /// it again.
    /// </summary>
    public const string AUDIO_LISTNER_REMOVE = "AUDIO_LISTNER_REMOVE";
    /// <summary>
    /// Ignores its body: the stored music preference decides.
    /// </summary>
    public const string SET_BGM = "SET_BGM";
    public const string HIDE_GAMEOBJECT_EFFECT = "HIDE_GAMEOBJECT_EFFECT";
    public const string CLEAR_IOS_RECHARGE_IPA = "CLEAR_IOS_RECHARGE_IPA";

    // Lua notifications
    public const string QUIT_GAME = "QUIT_GAME";
    public const string SET_SCREEN_WEATHER_STATUS = "SET_SCREEN_WEATHER_STATUS";
    public const string SDK_REQUEST_ORDER_RETURN = "SDK_REQUEST_ORDER_RETURN";
    public const string GAMECENTER_LOGIN_CALLBACK = "GAMECENTER_LOGIN_CALLBACK";

    // sent and handled by nobody
    public const string ADD_AI_TO_TEST = "ADD_AI_TO_TEST";
    public const string CHANGE_ENTITY_SHADER = "CHANGE_ENTITY_SHADER";
    public const string SDK_CHECK_CAN_SHOW_USERCENTER = "SDK_CHECK_CAN_SHOW_USERCENTER";
    public const string SHOW_GAMEOBJECT_EFFECT = "SHOW_GAMEOBJECT_EFFECT";
    public const string SET_VISIBLE_OTHER_PLAYER = "SET_VISIBLE_OTHER_PLAYER";
}
