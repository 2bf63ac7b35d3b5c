namespace FrameworkX.Manager;

/// <summary>
/// The switchboard between Lua and the native services that are not entities: Lua (and a few native
/// senders) pass it a <see cref="Message"/> named from <see cref="InterfaceMessageName"/>.
/// </summary>
public class InterfaceManager : View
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
            case InterfaceMessageName.SET_BLOOM:
                SetBloom(message.Body);
                break;
        }
    }

    private void SetBloom(object? body)
    {
        if (body is not bool on) return;
        AppConst.Bloom = on ? 1 : 0;
        Util.SetInt("SETTING_BLOOM", AppConst.Bloom);
        EntityManager?.OnMessage(new Message(EntityMessageName.ENTITY_RESET_BLOOM));
    }
}
