using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>The menu's corner card: who is playing, their level and money, and whether the room server answers.</summary>
public sealed class ProfileStrip : Behaviour
{
    public Text? nameText;
    public Text? levelText;
    public Text? moneyText;
    public Text? connectionText;

    protected override void Update()
    {
        string name = Services.SignIn?.LocalUserName ?? "";
        if (nameText != null) nameText.text = name.Length > 0 ? name.ToUpperInvariant() : "UNKNOWN SOLDIER";
        if (levelText != null) levelText.text = "LEVEL " + LocalSettings.GetInt(PlayerProfile.Level, 1);
        if (moneyText != null) moneyText.text = LocalSettings.GetInt(PlayerProfile.Money, 0) + "GP";
        if (connectionText != null)
        {
            var client = World.RequireCurrent().FindSystem<NetworkClient>();
            connectionText.text = client == null || client.State == ClientState.Disconnected ? "OFFLINE"
                : client.IsConnectedAndReady ? "ONLINE" : "CONNECTING...";
        }
    }
}
