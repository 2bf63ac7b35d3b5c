using Velmoranth.Engine;

namespace Velmoranth.Platform.Phone;

/// <summary>
/// The platform's simulated game-centre service: authentication of the local player (the configuration's
/// <see cref="StandInConfig.GameCentrePlayer"/>; none fails), achievements and scores reported, its own screens
/// shown. Results come back on the main thread a frame later at least, through the host's message queue.
/// Every call is recorded under "gamecentre".
/// </summary>
public sealed class GameCentreService
{
    private const string Service = "gamecentre";
    private readonly PlatformServices _platform;
    private readonly Dictionary<string, double> _progress = new(StringComparer.Ordinal);

    private GameCentreService(EngineHost host) => _platform = PlatformServices.Of(host);

    public static GameCentreService Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Subsystems.Get(static h => new GameCentreService(h));
    }

    /// <summary>The authenticated local player's id, or "".</summary>
    public string LocalPlayerId { get; private set; } = "";

    /// <summary>The screen shown last ("achievements", "leaderboard"), or nothing.</summary>
    public string? Showing { get; private set; }

    private void Later(Action a) => _platform.Messages.Post(a);

    public void Authenticate(Action<bool> done)
    {
        _platform.Calls.Add(Service, "authenticate");
        var player = _platform.Config.GameCentrePlayer;
        Later(() =>
        {
            LocalPlayerId = player;
            done(player.Length > 0);
        });
    }

    public void ReportProgress(string achievement, double progress, Action<bool> done)
    {
        _platform.Calls.Add(Service, "reportProgress", achievement, progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool ok = LocalPlayerId.Length > 0;
        if (ok) _progress[achievement] = progress;
        Later(() => done(ok));
    }

    public void ReportScore(string leaderboard, long score, Action<bool> done)
    {
        _platform.Calls.Add(Service, "reportScore", leaderboard, score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool ok = LocalPlayerId.Length > 0;
        Later(() => done(ok));
    }

    public void LoadFriends(Action<bool, IReadOnlyList<string>> done)
    {
        _platform.Calls.Add(Service, "loadFriends");
        bool ok = LocalPlayerId.Length > 0;
        Later(() => done(ok, ok ? ["friend-1"] : []));
    }

    public void LoadAchievements(Action<IReadOnlyList<string>> done)
    {
        _platform.Calls.Add(Service, "loadAchievements");
        var list = _progress.Select(p => $"{p.Key} {p.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}%").ToArray();
        Later(() => done(list));
    }

    public void LoadAchievementDescriptions(Action<IReadOnlyList<string>> done)
    {
        _platform.Calls.Add(Service, "loadAchievementDescriptions");
        var list = _progress.Keys.ToArray();
        Later(() => done(list));
    }

    public void ShowAchievements()
    {
        _platform.Calls.Add(Service, "showAchievements");
        Showing = "achievements";
    }

    public void ShowLeaderboard()
    {
        _platform.Calls.Add(Service, "showLeaderboard");
        Showing = "leaderboard";
    }
}
