using System.Net.Http.Headers;
using System.Text.Json;
using Velmoranth.Engine;

namespace Velmoranth.Platform.Voice;

/// <summary>What stopping a recording reports.</summary>
public readonly record struct VoiceStopResult(int Code, string Message, float Duration, string FilePath, string Ext);

/// <summary>What recognising and uploading a recording reports.</summary>
public readonly record struct VoiceRecognizeResult(int Code, string Message, string Text, string Ext, string Url);

/// <summary>
/// The simulated voice-message service. There is no microphone: a recording is a soft tone as long as it was
/// held, written as a WAV file where asked. Recognition answers the configured text and uploads the file to
/// the configured server ("POST /voice"), which answers its URL; downloads land through a temporary file;
/// playing uses the engine's audio. Every result reaches its callback on the main thread, in the host-messages
/// slot of a later frame. Calls are recorded under "voice"; nothing here logs.
/// </summary>
public sealed class VoiceMessageSdk
{
    internal const string Service = "voice";
    public const int SampleRate = 16000;
    // Uploads and downloads larger than this are refused, as the dev server refuses them.
    public const int MaxFileBytes = 1 << 20;

    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private readonly EngineHost _host;
    private readonly PlatformServices _platform;
    private bool _initialised;
    private (string Path, string Ext, double StartedAt)? _recording;
    private readonly List<AudioSource> _playing = new();

    private VoiceMessageSdk(EngineHost host)
    {
        _host = host;
        _platform = PlatformServices.Of(host);
    }

    public static VoiceMessageSdk Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Subsystems.Get(static h => new VoiceMessageSdk(h));
    }

    private StandInVoice Config => _platform.Config.Voice;

    private void Later(Action callback) => _platform.Messages.Post(callback);

    public int Init(int context, string appId, string dataFolder, bool testMode, bool overseas)
    {
        _platform.Calls.Add(Service, "init", appId, dataFolder, testMode ? "test" : "live", overseas ? "overseas" : "home");
        _initialised = Config.InitCode == 0;
        return Config.InitCode;
    }

    /// <summary>Logs in with an external account; the answer is (code, message, nick name, user id).</summary>
    public void Login(string account, string serverId, IReadOnlyList<string> channels, int readStatus,
        Action<int, string, string, string> answer)
    {
        // The account carries the device id: it is not recorded.
        _platform.Calls.Add(Service, "login", serverId, string.Join("+", channels));
        int code = _initialised ? Config.LoginCode : -1;
        string nick = "", user = "";
        if (code == 0)
        {
            try
            {
                using var doc = JsonDocument.Parse(account);
                nick = doc.RootElement.GetProperty("nickname").GetString() ?? "";
                user = doc.RootElement.GetProperty("uid").GetString() ?? "";
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                code = 3;
            }
        }
        Later(() => answer(code, code == 0 ? "" : "login refused", nick, user));
    }

    public void SetSpeechLanguage(int input, int output) => _platform.Calls.Add(Service, "language", input.ToString(), output.ToString());

    /// <summary>Starts a recording into <paramref name="path"/>; 0 or a failure code.</summary>
    public int StartRecord(string path, int speech, string ext)
    {
        _platform.Calls.Add(Service, "record", Path.GetFileName(path), speech.ToString(), ext);
        if (!_initialised) return -1;
        _recording = (path, ext, _host.Time.RealtimeSinceStartup);
        return 0;
    }

    /// <summary>Stops the recording: the tone of the held length is written; the answer, when asked for,
    /// follows in a later frame.</summary>
    public void StopRecord(Action<VoiceStopResult>? answer)
    {
        _platform.Calls.Add(Service, "stop");
        var recording = _recording;
        _recording = null;
        if (recording is not { } r)
        {
            if (answer is not null) Later(() => answer(new VoiceStopResult(1, "not recording", 0, "", "")));
            return;
        }
        float held = (float)Math.Max(0, _host.Time.RealtimeSinceStartup - r.StartedAt);
        int code = Config.StopCode;
        string message = "";
        if (code == 0)
        {
            try { WriteTone(r.Path, held); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                code = 2;
                message = e.Message;
            }
        }
        if (answer is not null) Later(() => answer(new VoiceStopResult(code, message, held, r.Path, r.Ext)));
    }

    /// <summary>Recognises the file (the configured text) and uploads it; the answer carries the upload URL.</summary>
    public void StartRecognize(string path, string ext, int type, string url, Action<VoiceRecognizeResult> answer)
    {
        _platform.Calls.Add(Service, "recognize", Path.GetFileName(path), ext);
        int configured = Config.RecognizeCode;
        var server = Config.UploadServer;
        _ = Task.Run(async () =>
        {
            VoiceRecognizeResult result;
            try
            {
                if (configured != 0) result = new(configured, "recognition failed", "", ext, "");
                else
                {
                    var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                    var uploaded = await Upload(server, bytes).ConfigureAwait(false);
                    result = new(0, "", Config.Text, ext, uploaded);
                }
            }
            catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException
                                          or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                result = new(4, e.Message, "", ext, "");
            }
            Later(() => answer(result));
        });
    }

    private static async Task<string> Upload(string server, byte[] bytes)
    {
        if (server.Length == 0) throw new InvalidDataException("no upload server is configured");
        if (bytes.Length > MaxFileBytes) throw new InvalidDataException("the recording is too large to upload");
        using var body = new ByteArrayContent(bytes);
        body.Headers.ContentType = new MediaTypeHeaderValue("audio/wav");
        using var response = await s_http.PostAsync(server.TrimEnd('/') + "/voice", body).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        return doc.RootElement.GetProperty("url").GetString() ?? throw new InvalidDataException("the server answered no URL");
    }

    /// <summary>Downloads <paramref name="url"/> to <paramref name="localPath"/> through a temporary file
    /// beside it; the answer is 0 or a failure code.</summary>
    public void Download(string url, string localPath, string fileId, Action<int> answer)
    {
        _platform.Calls.Add(Service, "download", fileId);
        _ = Task.Run(async () =>
        {
            int code = 0;
            var temp = localPath + ".part";
            try
            {
                using var response = await s_http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                if (response.Content.Headers.ContentLength > MaxFileBytes) throw new InvalidDataException("too large");
                var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                if (bytes.Length > MaxFileBytes) throw new InvalidDataException("too large");
                await File.WriteAllBytesAsync(temp, bytes).ConfigureAwait(false);
                File.Move(temp, localPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException
                                          or UnauthorizedAccessException or InvalidDataException or UriFormatException
                                          or InvalidOperationException)
            {
                code = 5;
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            Later(() => answer(code));
        });
    }

    /// <summary>Plays a WAV file through the engine's audio; the answer comes when it ends (0) or cannot play.</summary>
    public void StartPlay(string path, string url, string ext, Action<int> ended)
    {
        _platform.Calls.Add(Service, "play", Path.GetFileName(path));
        AudioClip clip;
        try
        {
            var wav = WavFile.Decode(File.ReadAllBytes(path));
            clip = new AudioClip(Path.GetFileName(path), wav.SampleRate, wav.Channels, wav.Samples);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException or ArgumentException)
        {
            Later(() => ended(6));
            return;
        }
        if (Config.PlayCode != 0)
        {
            Later(() => ended(Config.PlayCode));
            return;
        }
        var obj = new SceneObject("voice " + clip.Name, _host);
        _host.Scenes.KeepAcrossLoads(obj);
        var source = obj.Add<AudioSource>();
        var watch = obj.Add<VoicePlayback>();
        watch.Ended = () =>
        {
            _playing.Remove(source);
            ended(0);
        };
        _playing.Add(source);
        source.Clip = clip;
        source.Play();
    }

    /// <summary>Stops every message being played; their end is not reported.</summary>
    public void StopPlay()
    {
        _platform.Calls.Add(Service, "stopPlay");
        foreach (var source in _playing.ToArray())
            if (EngineObject.IsAlive(source)) _host.Destroy(source.SceneObject);
        _playing.Clear();
    }

    public void Release()
    {
        _platform.Calls.Add(Service, "release");
        StopPlay();
        _recording = null;
        _initialised = false;
    }

    // A soft 440 Hz tone, faded at both ends so it does not click.
    private static void WriteTone(string path, float seconds)
    {
        int count = Math.Max(1, (int)(seconds * SampleRate));
        var samples = new float[count];
        int fade = Math.Min(count / 2, SampleRate / 50);
        for (int i = 0; i < count; i++)
        {
            float edge = fade == 0 ? 1 : Math.Min(1f, Math.Min(i, count - 1 - i) / (float)fade);
            samples[i] = 0.2f * edge * MathF.Sin(2 * MathF.PI * 440 * i / SampleRate);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, WavFile.Encode16(SampleRate, 1, samples));
    }

    // Reports once when its source has stopped playing, then removes its object.
    private sealed class VoicePlayback : Component
    {
        public Action? Ended;

        protected override void OnUpdate()
        {
            var source = SceneObject.Get<AudioSource>();
            if (source is null || source.IsPlaying) return;
            var ended = Ended;
            Ended = null;
            Host.Destroy(SceneObject);
            ended?.Invoke();
        }
    }
}
