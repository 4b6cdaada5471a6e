using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The menu's corner card: who is playing, their level and money, and whether the room server
/// answers; when it turned the player away (a full server, say), why.
/// </summary>
public sealed class ProfileStrip : Behaviour
{
    public Text? nameText;
    public Text? levelText;
    public Text? moneyText;
    public Text? connectionText;
    /// <summary>Shown behind the connection line while it carries the server's reason.</summary>
    public GameObject? refusalShade;

    protected override void Update()
    {
        string name = PlayerProfile.PlayingName(gameObject.world.Settings, Services.SignIn?.LocalUserName);
        if (nameText != null) nameText.text = name.Length > 0 ? name.ToUpperInvariant() : "UNKNOWN SOLDIER";
        if (levelText != null) levelText.text = "LEVEL " + LocalSettings.GetInt(PlayerProfile.Level, 1);
        if (moneyText != null) moneyText.text = LocalSettings.GetInt(PlayerProfile.Money, 0) + "GP";
        if (connectionText != null)
        {
            var client = World.RequireCurrent().FindSystem<NetworkClient>();
            connectionText.text = client == null ? "OFFLINE"
                : client.State == ClientState.Disconnected ? Offline(client)
                : client.IsConnectedAndReady ? "ONLINE" : "CONNECTING...";
            bool refused = connectionText.text.Length > "OFFLINE".Length;
            if (refusalShade != null && refusalShade.activeSelf != refused) refusalShade.SetActive(refused);
            connectionText.color = refused ? FrontendUi.Khaki : FrontendUi.Dim;
        }
    }

    private static string Offline(NetworkClient client)
        => client.LastDisconnectCause == DisconnectCause.DisconnectByClientLogic || client.DisconnectReason.Length == 0
            ? "OFFLINE"
            : "OFFLINE: " + client.DisconnectReason;
}
