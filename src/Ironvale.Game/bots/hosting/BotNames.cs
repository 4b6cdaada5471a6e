namespace Brennic.Ironvale;

/// <summary>Nicknames for bots, marked with the bot prefix so every list shows what they are.</summary>
public static class BotNames
{
    private static readonly string[] Surnames =
    {
        "Baker", "Carter", "Dawson", "Ellis", "Fisher", "Garrett", "Hughes", "Irving", "Jensen", "Keller",
        "Lawson", "Mercer", "Nolan", "Owens", "Parker", "Quinn", "Reyes", "Sutton", "Turner", "Vance",
    };

    /// <summary>The <paramref name="n"/>-th name (from 1): the surnames in turn, numbered once they repeat.</summary>
    public static string Pick(int n)
    {
        int i = Math.Max(0, n - 1);
        string name = Surnames[i % Surnames.Length];
        int round = i / Surnames.Length;
        return BotParticipant.NickPrefix + (round == 0 ? name : $"{name} {round + 1}");
    }
}
