using FrameworkX.SDK;
using Velmoranth.Lua;

namespace FrameworkX.Tool;

/// <summary>The scripts' voice messages: push-to-talk recording turned into text and uploaded, and playing
/// a message by its URL. The work is the channel SDK bridge's (<see cref="SDKManager"/>); without the bridge
/// nothing happens.</summary>
[LuaType(Members = ["StartVoiceRecord", "CancelVoiceRecord", "FinishVoiceRecord", "StopPlaying", "PlayVoiceRecord"])]
public static class Voice
{
    public static void StartVoiceRecord(string? ext) => SDKManager.Instance?.StartVoiceRecord(ext ?? "");

    public static void CancelVoiceRecord() => SDKManager.Instance?.CancelVoiceRecord();

    public static void FinishVoiceRecord(LuaFunction? func)
    {
        if (SDKManager.Instance is { } sdk) sdk.FinishVoiceRecord(func);
        else func?.Dispose();
    }

    public static void StopPlaying() => SDKManager.Instance?.StopPlayingVoice();

    public static void PlayVoiceRecord(string? url, LuaFunction? func)
    {
        if (SDKManager.Instance is { } sdk) sdk.PlayVoiceRecord(url ?? "", func);
        else func?.Dispose();
    }
}
