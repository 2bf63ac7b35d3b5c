using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>The sound output. Opened only when the machine has a sound device; without one the game
/// runs silent, which is no error.</summary>
public sealed class DesktopAudio
{
    /// <summary>True while the sound device is open and sounds can be played.</summary>
    public bool IsAudioReady { get; private set; }

    internal void Open(EngineLog log)
    {
        if (IsAudioReady) return;
        if (!HasSoundDevice(Environment.GetEnvironmentVariable))
        {
            log.Info("no sound device: audio is off");
            return;
        }
        Raylib.InitAudioDevice();
        IsAudioReady = Raylib.IsAudioDeviceReady();
        if (!IsAudioReady) log.Info("the sound device could not be opened: audio is off");
    }

    internal void Close()
    {
        if (!IsAudioReady) return;
        Raylib.CloseAudioDevice();
        IsAudioReady = false;
    }

    /// <summary>True when a sound server (PulseAudio or PipeWire) or an ALSA playback device is there.
    /// Opening the device without one fills standard error with the sound library's complaints.</summary>
    internal static bool HasSoundDevice(Func<string, string?> env, string soundDeviceFolder = "/dev/snd")
    {
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            // ALSA playback devices are named pcmC<card>D<device>p.
            return Directory.Exists(soundDeviceFolder)
                && Directory.EnumerateFileSystemEntries(soundDeviceFolder, "pcmC*D*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
