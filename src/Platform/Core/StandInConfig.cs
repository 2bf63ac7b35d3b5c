using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmoranth.Platform;

/// <summary>How a simulated SDK answers a request: at once with success, failure or cancel, or not until
/// someone answers it (a panel, a test).</summary>
[JsonConverter(typeof(JsonStringEnumConverter<Outcome>))]
public enum Outcome
{
    Success,
    Failure,
    Cancel,
    Manual,
}

/// <summary>A channel account as the simulated channel hands it out.</summary>
public sealed class StandInAccount
{
    public string UserId { get; set; } = "10001";
    public string UserName { get; set; } = "tester";
    public string Token { get; set; } = "token-10001";
}

/// <summary>The simulated voice-message service: the result code of each operation (0 is success), the
/// text its recognition hears, and the server recordings are uploaded to ("" uploads nowhere, failing).</summary>
public sealed class StandInVoice
{
    public int InitCode { get; set; }
    public int LoginCode { get; set; }
    public int StopCode { get; set; }
    public int RecognizeCode { get; set; }
    public int PlayCode { get; set; }
    public string Text { get; set; } = "你好";
    public string UploadServer { get; set; } = "";
}

/// <summary>
/// The one configuration of the simulated phone host and SDKs: the channel's type and configuration values,
/// whether it shows its own exit dialog, the outcomes of init, login, pay and exit, the account it logs in,
/// the game-centre player and what the host's activity answers to calls by name. Read from a JSON file (camel-case members) or built
/// by tests; unset members keep the defaults below.
/// </summary>
public sealed class StandInConfig
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The channel type the aggregator reports (0 is a channel without a number of its own).</summary>
    public int ChannelType { get; set; } = 1;

    /// <summary>The channel's configuration values by key ("channel" prefixes the user id).</summary>
    public Dictionary<string, string> Values { get; set; } = new(StringComparer.Ordinal) { ["channel"] = "sim_" };

    /// <summary>The channel shows its own exit dialog.</summary>
    public bool ExitDialog { get; set; }

    public Outcome Init { get; set; } = Outcome.Success;

    public Outcome Login { get; set; } = Outcome.Success;

    public Outcome Pay { get; set; } = Outcome.Success;

    public Outcome Exit { get; set; } = Outcome.Manual;

    public StandInAccount Account { get; set; } = new();

    /// <summary>Channel function codes the channel supports.</summary>
    public List<int> Functions { get; set; } = [101, 102, 107, 108];

    /// <summary>The local player the game-centre service authenticates; "" fails the authentication.</summary>
    public string GameCentrePlayer { get; set; } = "G:local-player";

    /// <summary>How the simulated voice-message service answers.</summary>
    public StandInVoice Voice { get; set; } = new();

    /// <summary>What the host activity's methods answer, by method name (a JSON true/false, number or text);
    /// a method not listed fails as missing.</summary>
    public Dictionary<string, JsonElement> Activity { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Reads a configuration file; a bad one throws an <see cref="InvalidDataException"/> naming it.</summary>
    public static StandInConfig Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<StandInConfig>(File.ReadAllText(path), s_json)
                ?? throw new InvalidDataException($"{path}: the configuration is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not a stand-in configuration: {e.Message}", e);
        }
    }

    public static StandInConfig Parse(string json) =>
        JsonSerializer.Deserialize<StandInConfig>(json, s_json) ?? throw new InvalidDataException("the configuration is empty");
}
