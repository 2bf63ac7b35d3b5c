using System.Text.Json;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;
using Velmoranth.Platform.Voice;

namespace FrameworkX.SDK;

// The voice operations of the bridge: the voice-message SDK's start, log-in and release, recording, and
// playing messages. Results reach Lua once each; a Lua function is released after its last call.
public partial class SDKManager
{
    /// <summary>The voice-message service's application id, an account setting of the deployment.</summary>
    public const string VoiceAppId = "1000001";

    private VoiceMessageSdk VoiceSdk => VoiceMessageSdk.Of(Host);

    /// <summary>Where every recording goes, one file overwritten each time.</summary>
    public string RecordFilePath => string.Format("{0}/{1}.amr", Host.Paths.PersistentDataPath, "test");

    private void VoiceInit()
    {
        int code = VoiceSdk.Init(0, VoiceAppId, Host.Paths.PersistentDataPath, testMode: false, overseas: false);
        if (code != 0)
        {
            Util.LogError("Voice 初始化失败：" + code);
            return;
        }
        Util.Log("初始化成功..." + 0);
        VoiceLogin();
    }

    private void VoiceLogin()
    {
        var id = Host.Device.DeviceId;
        var account = "{" + "\"nickname\":" + JsonSerializer.Serialize(id) + ", " + "\"uid\":" + JsonSerializer.Serialize(id) + "}";
        // The account is the device id; the log keeps only the label.
        Host.Log.Error("VoiceLogin :");
        VoiceSdk.Login(account, "1", ["0x001", "0x002"], 0, (code, message, nick, user) =>
        {
            if (code != 0)
            {
                Host.Log.Error(code + " " + string.Format("登录失败，错误消息：{0}", message));
                return;
            }
            // The nick name and user id the service answers are the device id again: left out of the log.
            Host.Log.Info("登录成功");
            VoiceSdk.SetSpeechLanguage(1, 1);
        });
    }

    private void VoiceRelease() => VoiceSdk.Release();

    internal void StartVoiceRecord(string ext) => VoiceSdk.StartRecord(RecordFilePath, 1, ext);

    internal void CancelVoiceRecord()
    {
        Util.Log("取消录音");
        VoiceSdk.StopRecord(null);
    }

    internal void FinishVoiceRecord(LuaFunction? func)
    {
        VoiceSdk.StopRecord(stop =>
        {
            string fields = stop.FilePath + "  ext:" + stop.Ext + "  result :" + stop.Code + "  data.msg:" + stop.Message;
            if (stop.Code != 0)
            {
                CallOnce(ref func, f => f.Call(-2, "", 0f));
                Util.LogError("停止录音返回失败:" + fields);
                return;
            }
            Util.Log("停止录音返回:" + fields);
            float recordTime = stop.Duration;
            Util.Log("开始识别语音文字");
            VoiceSdk.StartRecognize(stop.FilePath, stop.Ext, 0, "", result =>
            {
                if (result.Code != 0)
                {
                    CallOnce(ref func, f => f.Call(-1, result.Url, recordTime, "", result.Ext));
                    Util.Log("识别失败，原因:" + result.Message);
                    return;
                }
                Util.Log("识别成功，识别内容:" + result.Text + " url : " + result.Url + " ext:" + result.Ext);
                if (func is not null) Util.Log("上传成功:" + result.Url);
                CallOnce(ref func, f => f.Call(0, result.Url, recordTime, result.Text, result.Ext));
            });
            Host.Log.Error("开始识别语音文字  window没写测试");
        });
    }

    internal void StopPlayingVoice() => VoiceSdk.StopPlay();

    internal void PlayVoiceRecord(string url, LuaFunction? func)
    {
        var name = FileNameOf(url);
        var folder = AppConst.VOICE_RESOURCE_PATH;
        // The name comes from another player's message: it must stay a plain file name in the voice folder.
        if (name is null || string.IsNullOrEmpty(folder))
        {
            Host.Log.Error("下载失败");
            func?.Dispose();
            return;
        }
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error("下载失败");
            func?.Dispose();
            return;
        }
        var local = folder + name;
        VoiceSdk.Download(url, local, name, code =>
        {
            if (code != 0)
            {
                Host.Log.Error("下载失败");
                func?.Dispose();
                return;
            }
            Call(func, f => f.Call(url, "1"));
            VoiceSdk.StartPlay(local, "", "", played =>
                CallOnce(ref func, f => f.Call(url, played != 0 ? "0" : "2")));
        });
    }

    /// <summary>The file name part of a message URL when it is a plain, safe name; otherwise nothing.</summary>
    internal static string? FileNameOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        var name = Uri.UnescapeDataString(uri.AbsolutePath[(uri.AbsolutePath.LastIndexOf('/') + 1)..]);
        return name.Length > 0 && BundleNames.IsSafeRelativePath(name) && !name.Contains('/') && !name.Contains('\\') ? name : null;
    }

    private void Call(LuaFunction? func, Action<LuaFunction> call)
    {
        if (func is null || !func.IsAlive) return;
        try { call(func); }
        catch (LuaException e) { Host.Log.Error("voice callback failed: " + e.Message); }
    }

    private void CallOnce(ref LuaFunction? func, Action<LuaFunction> call)
    {
        var f = func;
        func = null;
        Call(f, call);
        f?.Dispose();
    }
}
