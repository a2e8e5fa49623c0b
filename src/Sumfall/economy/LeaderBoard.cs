using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Signs the player in to the game services before the first frame, reports scores to the one
/// leaderboard of the build settings and opens the client's leaderboard screen.
/// </summary>
public sealed class LeaderBoard : Behaviour
{
    public static LeaderBoard? instance;

    /// <summary>The leaderboard identifier, from the build settings.</summary>
    public string leaderboardid = "";

    private IGameServicesClient Client => Engine.GameServices;

    protected internal override void Awake() => leaderboardid = Engine.BuildSettings.LeaderboardId;

    protected internal override void Start()
    {
        // The first board behaviour stays registered; a later one does not replace it.
        instance ??= this;
        Client.Activate();
        Client.Authenticate(static _ => { });
    }

    public void showLeaderboardUI()
    {
        Client.ShowLeaderboardUI();
        Engine.Log.Write("Show Leaderboard UI");
    }

    public void postscore(int score)
    {
        if (!Client.IsAuthenticated) return;
        Client.ReportScore((long)score, leaderboardid, Engine.OnFrameLoop<bool>(Reported));
    }

    private void Reported(bool success)
    {
        if (success) Engine.Log.Write("Login successfull");
    }
}
