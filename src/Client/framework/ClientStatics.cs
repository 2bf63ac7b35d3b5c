using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.UI;

namespace Velmoranth.Client;

/// <summary>The process-wide state of the client, put back to its start values between tests. The
/// running client never calls this: its statics live for the whole run. Dropping the facade drops its
/// composition: the settings, the manager registry, the Lua route, the panel loader, the game manager's
/// hooks, the frame-rate monitor and the quality switches.</summary>
internal static class ClientStatics
{
    public static void ResetForTests()
    {
        AppConst.ResetValues();
        Util.ResetPreferenceKeys();
        Util.ResetLuaPaths();
        AppFacade._instance = null;
        Controller.m_instance = null;
        GameEntrance._instance = null;
        UIManager.ResetForTests();
        LanguageMgr.ResetForTests();
        ThreadManager.ResetStatics();
        MultithreadingDownload.ResetStatics();
        NetworkManager.ResetStatics();
        GameNet.ProtocolCollect.ResetStatics();
        LuaConst.ResetForTests();
        LuaBehaviour.ResetForTests();
        GameManager.LuaInitOver = false;
        ResUpdate.ResetStatics();
        FrameworkX.Utility.CameraShakeData.ResetForTests();
    }
}
