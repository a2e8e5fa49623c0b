using Sumfall.Platform;

namespace Sumfall;

/// <summary>Reports the stars of the whole level record to the leaderboard whenever a won level's screen opens.</summary>
public sealed class ReportTotalStars : Behaviour
{
    public LeaderBoard leaderBoard = null!;

    protected internal override void OnEnable() => leaderBoard.postscore(TotalStars(Engine.Prefs.GetString(PrefKeys.LevelData)));

    /// <summary>The stars over every slot of a level record.</summary>
    public static int TotalStars(string record)
    {
        int total = 0;
        foreach (char c in record) total += LevelAndStarsHandler.StarsOf(c);
        return total;
    }
}
