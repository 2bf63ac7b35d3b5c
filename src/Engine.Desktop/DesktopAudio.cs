using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>The sound output. Opened only when the machine has a sound device; then the host's audio
/// system sounds its voices through it. Without one the game runs silent, which is no error.</summary>
public sealed class DesktopAudio
{
    /// <summary>True while the sound device is open and sounds can be played.</summary>
    public bool IsAudioReady { get; private set; }

    private RaylibAudioBackend? _backend;
    private AudioSystem? _system;

    internal void Open(EngineHost host)
    {
        if (IsAudioReady) return;
        var log = host.Log;
        if (!HasSoundDevice(Environment.GetEnvironmentVariable))
        {
            log.Info("no sound device: audio is off");
            return;
        }
        Raylib.InitAudioDevice();
        IsAudioReady = Raylib.IsAudioDeviceReady();
        if (!IsAudioReady)
        {
            log.Info("the sound device could not be opened: audio is off");
            return;
        }
        _backend = new RaylibAudioBackend();
        _system = AudioSystem.Of(host);
        _system.Backend = _backend;
    }

    internal void Close()
    {
        if (!IsAudioReady) return;
        if (_system is not null && ReferenceEquals(_system.Backend, _backend)) _system.Backend = new SilentAudioBackend();
        _backend?.Dispose();
        _backend = null;
        _system = null;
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
