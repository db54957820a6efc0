using System.Globalization;
using kesto;

/// <summary>What the player keeps between starts, in the preferences: gold, the chosen server, the star catcher's
/// best score and the day the daily reward was last taken. Every change is written through at once, so a crash or
/// a closed window keeps it.</summary>
public sealed class GameState
{
    public const string GoldKey = "gold";
    public const string ServerKey = "server";
    public const string BestScoreKey = "best_score";
    public const string DailyKey = "daily_date";
    public const int StartGold = 1200;

    public int Gold = StartGold;
    /// <summary>The chosen server's id; 0 before the first login.</summary>
    public int Server;
    public int BestScore;
    /// <summary>The day (yyyy-MM-dd, local) the daily reward was last taken; empty when never.</summary>
    public string DailyDate = "";

    public static GameState Load()
    {
        var state = new GameState();
        if (Util.HasKey(GoldKey)) state.Gold = Util.GetInt(GoldKey);
        state.Server = Util.GetInt(ServerKey);
        state.BestScore = Util.GetInt(BestScoreKey);
        state.DailyDate = Util.GetString(DailyKey);
        return state;
    }

    /// <summary>Today as the daily reward counts days.</summary>
    public static string Today => System.DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public bool DailyTaken => DailyDate == Today;

    public void SetGold(int gold)
    {
        Gold = gold;
        Util.SetInt(GoldKey, gold);
        Kesto.Engine.Prefs.Save();
    }

    public void SetServer(int id)
    {
        Server = id;
        Util.SetInt(ServerKey, id);
        Kesto.Engine.Prefs.Save();
    }

    /// <summary>Marks the daily reward taken today; false when it already was.</summary>
    public bool TakeDaily()
    {
        if (DailyTaken) return false;
        DailyDate = Today;
        Util.SetString(DailyKey, DailyDate);
        Kesto.Engine.Prefs.Save();
        return true;
    }

    /// <summary>Keeps <paramref name="score"/> when it beats the best; true when it did.</summary>
    public bool OfferScore(int score)
    {
        if (score <= BestScore) return false;
        BestScore = score;
        Util.SetInt(BestScoreKey, score);
        Kesto.Engine.Prefs.Save();
        return true;
    }
}
