/*
 * Forwards sign-in, score, progress, friend and achievement requests to the host's
 * GameCentreService and handles the replies. Requests that expect an answer pass one of the Handle
 * methods as callback. Only a successful sign-in goes on to Lua, through SDKManager.NotifyLua; the
 * other replies end in the log.
 */
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Platform.Phone;

namespace FrameworkX.Manager;

/// <summary>
/// The bridge to the platform's game-centre service (dormant: nothing in the system makes it). One per run,
/// made on first use of <see cref="Instance"/> under a lock. A successful sign-in tells Lua the player's id.
/// </summary>
public sealed class GameCenterManager
{
    private static readonly object s_lock = new();
    private readonly EngineHost _host;

    private GameCenterManager(EngineHost host) => _host = host;

    public static GameCenterManager Instance
    {
        get
        {
            var host = ClientHost.Current;
            // The instance is kept in the host's subsystems, not in a static field, so it belongs
            // to whichever host is current. The lambda is static and takes the host as its
            // argument, capturing nothing.
            lock (s_lock) return host.Subsystems.Get(static h => new GameCenterManager(h));
        }
    }

    private GameCentreService Service => GameCentreService.Of(_host);

    private void Log(string text) => _host.Log.Info(text);

    public void Start() => Service.Authenticate(HandleAuthenticated);

    /// <summary>
    /// A failed sign-in is logged and stops before the player id is read, so Lua gets no message
    /// for it.
    /// </summary>
    public void HandleAuthenticated(bool success)
    {
        Log("*** HandleAuthenticated: success = " + success);
        if (!success) return;
        var id = Service.LocalPlayerId;
        Log("*** HandleAuthenticated: success id= " + id);
        // Static call that needs no SDKManager instance: without a live InterfaceManager it calls
        // the Lua function directly.
        FrameworkX.SDK.SDKManager.NotifyLua(InterfaceMessageName.GAMECENTER_LOGIN_CALLBACK, id);
    }

    public void ReportProgress(string achievementId, double progress) => Service.ReportProgress(achievementId, progress, HandleProgressReported);

    public void ReportScore(string leaderboardId, long score) => Service.ReportScore(leaderboardId, score, HandleScoreReported);

    /// <summary>
    /// Passes no callback, so no result is logged here.
    /// </summary>
    public void ShowAchievements() => Service.ShowAchievements();

    public void ShowLeaderboard() => Service.ShowLeaderboard();

    public void LoadFriends() => Service.LoadFriends(HandleFriendsLoaded);

    public void LoadAchievements() => Service.LoadAchievements(HandleAchievementsLoaded);

    public void LoadAchievementDescriptions() => Service.LoadAchievementDescriptions(HandleAchievementDescriptionsLoaded);

    /// <summary>
    /// The list is walked even when success is false, so it must not be null; an empty one logs
    /// just the success line.
    /// </summary>
    public void HandleFriendsLoaded(bool success, IReadOnlyList<string> friends)
    {
        Log("*** HandleFriendsLoaded: success = " + success);
        foreach (var f in friends) Log("* friend = " + f);
    }

    public void HandleAchievementsLoaded(IReadOnlyList<string> achievements)
    {
        Log("* HandleAchievementsLoaded");
        foreach (var a in achievements) Log("* achievement = " + a);
    }

    public void HandleAchievementDescriptionsLoaded(IReadOnlyList<string> descriptions)
    {
        Log("*** HandleAchievementDescriptionsLoaded");
        foreach (var d in descriptions) Log("* achievementDescription = " + d);
    }

    public void HandleProgressReported(bool success) => Log("*** HandleProgressReported: success = " + success);

    public void HandleScoreReported(bool success) => Log("*** HandleScoreReported: success = " + success);
}
