using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// The switchboard between Lua and the native services that are not entities: Lua (and a few native
/// senders) pass it a <see cref="Message"/> named from <see cref="InterfaceMessageName"/>. In the other
/// direction it sends Lua notifications: a name, alone or with one text of data, to two fixed Lua functions.
/// </summary>
[LuaType(Members = ["OnMessage", "SendMessageToLua", "SendMessageToLua2"])]
public partial class InterfaceManager : View
{
    public string onMessageFuncName = "LuaInterfaceManager.OnMessage";
    public string OnMessage2FuncName = "LuaInterfaceManager.OnMessage2";

    /// <summary>Executes one interface message; names are compared letter for letter and an unknown
    /// name does nothing. Its own operation, not the base one.</summary>
    public new void OnMessage(Message? message)
    {
        if (message?.Name is null) return;
        switch (message.Name)
        {
            case InterfaceMessageName.INIT_QUALITY_LEVEL: InitQualityLevel(); break;
            case InterfaceMessageName.SET_QUALITY_LEVEL: SetQualityLevel(message.Body); break;
            case InterfaceMessageName.SET_AUTO_RENDER: WithFlag(message.Body, SetAutoRender); break;
            case InterfaceMessageName.CHANGE_OPTIMIZATION_STATUS: WithFlag(message.Body, SetOptimizationStatus); break;
            case InterfaceMessageName.SET_DEBUG: WithFlag(message.Body, on => AppConst.CanDebug = on); break;
            case InterfaceMessageName.HIDE_OTHER_PLAYER: WithFlag(message.Body, on => AppConst.HideOtherPlayer = on); break;
            case InterfaceMessageName.SET_PLAY_OTHERPLAYER_EFFECT:
                WithFlag(message.Body, on => AppConst.IsBlockOtherPlayerEffect = on);
                break;
            case InterfaceMessageName.SET_UI_TOUCH: WithFlag(message.Body, SetUITouch); break;
            case InterfaceMessageName.SET_UI_LOW_ROOT_ACTIVESTATUS: WithFlag(message.Body, SetUILowRootActive); break;
            case InterfaceMessageName.SET_BGM: SetBgm(); break;
            case InterfaceMessageName.PLAY_CG: PlayCg(message.Body); break;
            case InterfaceMessageName.SET_GAME_MANAGER_AUDIO_LISTENER: UseGameManagerAudioListener(); break;
            case InterfaceMessageName.AUDIO_LISTNER_CHANGE: AudioListenerChange(message.Body); break;
            case InterfaceMessageName.AUDIO_LISTNER_REMOVE: AudioListenerRemove(message.Body); break;
            case InterfaceMessageName.SET_BLOOM:
                SetBloom(message.Body);
                break;
            case InterfaceMessageName.CLOSE_ALL_TIPS:
                SendMessageToLua(InterfaceMessageName.CLOSE_ALL_TIPS);
                break;
            case InterfaceMessageName.CLOSE_SELECT_MEDICINE:
                SendMessageToLua(InterfaceMessageName.CLOSE_SELECT_MEDICINE);
                break;
            case InterfaceMessageName.HIDE_GAMEOBJECT_EFFECT:
                ParticleTool.HideAllPartices(message.Body as Velmoranth.Engine.SceneObject);
                break;
            case InterfaceMessageName.ADD_FIX_ROTATION_COMPONENT:
                if (message.Body is Velmoranth.Engine.SceneObject { IsDestroyed: false } go) go.Add<FixRotation>();
                break;
            case InterfaceMessageName.QUIT_GAME_SURE:
                // The player confirmed the back key's question: the application ends after this frame.
                Host.Application.Quit();
                break;
            default:
                // the channel SDK's messages go to its bridge
                FrameworkX.SDK.SDKManager.Route(message.Name, message.Body);
                break;
        }
    }

    /// <summary>The Lua notification <paramref name="name"/>: calls Lua "LuaInterfaceManager.OnMessage" with it.</summary>
    public void SendMessageToLua(string? name) => Util.CallMethodV2(onMessageFuncName, name);

    /// <summary>The Lua notification <paramref name="name"/> with data: calls Lua "LuaInterfaceManager.OnMessage2".</summary>
    public void SendMessageToLua2(string? name, string? data) => Util.CallMethodV2(OnMessage2FuncName, name, data);

    private void SetBloom(object? body)
    {
        if (body is not bool on) return;
        AppConst.Bloom = on ? 1 : 0;
        Util.SetInt("SETTING_BLOOM", AppConst.Bloom);
        EntityManager?.OnMessage(new Message(EntityMessageName.ENTITY_RESET_BLOOM));
    }
}
