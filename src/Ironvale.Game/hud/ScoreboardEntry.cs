using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>One row of the scoreboard: rank, name, kills, deaths, ping.</summary>
public class ScoreboardEntry : Behaviour
{
    public Text? noText;
    public Text? nameText;
    public Text? killText;
    public Text? deathText;
    public Text? pingText;

    public void Init(int no, string name, int kill, int death, string ping, bool isMine)
    {
        if (noText != null)
        {
            noText.text = no.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
            if (isMine) noText.color = Color.yellow;
        }
        if (nameText != null) nameText.text = name;
        if (killText != null) killText.text = "K " + kill.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (deathText != null) deathText.text = "D " + death.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (pingText != null) pingText.text = ping;
    }
}
