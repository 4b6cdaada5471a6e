using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Bench.Bots;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;
using Ironvale.Server;

namespace Ironvale.Game.Tests.Bots;

/// <summary>A player's match against bots, the player driven by the test through the overlay and the HUD as a person would.</summary>
public class BotsAndPlayerTests
{
    [Fact]
    public void Bots_fill_a_players_match_and_fight_the_soldier_the_test_plays_through_the_hud()
    {
        var service = new RoomService();
        var net = new InMemoryNetwork(service);
        using var player = new World(BotMatches.Content, seed: 5, name: "anna");
        var client = net.Attach(player);
        client.NickName = "anna";
        client.Settings.AppVersion = MainMenu.AppVersion;
        client.Settings.AutomaticallySyncScene = true;
        var bots = Enumerable.Range(1, 3).Select(i => new BotParticipant(BotMatches.Content, $"Bot{i}", BotSkill.Normal, 70 + i, net.CreateTransport, service.Options.BotKey)).ToList();
        try
        {
            void Frame()
            {
                player.Step(BotMatches.FrameTime);
                foreach (var b in bots) b.Step(BotMatches.FrameTime);
            }
            void Until(Func<bool> condition, string what, float seconds)
            {
                for (int i = 0; !condition(); i++)
                {
                    Assert.True(i * BotMatches.FrameTime < seconds, $"timed out waiting for {what}");
                    Assert.DoesNotContain(bots, b => b.Failed);
                    Frame();
                }
            }

            client.ConnectUsingSettings();
            Until(() => client.IsConnectedAndReady, "connected", 5f);
            var room = new RoomOptions { MaxPlayers = 4 };
            room.CustomRoomProperties["time_limit"] = 90f;
            room.CustomRoomProperties["score_limit"] = 6;
            BotRoomProperties.Ask(room, BotSkill.Normal);
            client.CreateRoom("Room 4711-TDM", room);
            Until(() => client.InRoom, "in the room", 5f);
            player.Run(() => Network.LoadLevel("ForestLevel"));
            foreach (var b in bots) b.JoinRoom("Room 4711-TDM");

            var input = player.GetSystem<InputSystem>();
            var ui = player.GetSystem<UISystem>();
            GameMode Rules() => player.FindObjectOfType<GameMode>()!;
            NetworkPlayer? Own() => player.FindObjectsOfType<NetworkPlayer>().FirstOrDefault(p => p.IsMine);
            Until(() => player.FindObjectOfType<GameMode>()?.RoundPhase == RoundPhase.InProgress, "the match started", 20f);

            int spawns = 0, shots = 0;
            bool fingerDown = false, hadSoldier = false, walking = false;
            for (int frame = 0; Rules().RoundPhase == RoundPhase.InProgress; frame++)
            {
                Assert.True(frame * BotMatches.FrameTime < 150f, "the match should have ended");
                var soldier = Own();
                if (soldier == null)
                {
                    hadSoldier = false;
                    if (walking) { input.TouchUp(2); walking = false; }
                    // A tap on the overlay's spawn button when it lights up.
                    var button = player.FindObjectOfType<LevelUI>()!.spawnBtn!;
                    if (fingerDown) { input.TouchUp(1); fingerDown = false; }
                    else if (button.interactable && button.gameObject.activeInHierarchy)
                    {
                        var r = ui.GetScreenRect(button.GetComponent<UIRect>()!);
                        input.TouchDown(1, new Vector2(r.x + r.width / 2, r.y + r.height / 2));
                        fingerDown = true;
                    }
                }
                else
                {
                    if (!hadSoldier) spawns++;
                    hadSoldier = true;
                    // Walks ahead with a finger on the move stick and shoots now and then with the fire button.
                    var hud = player.FindObjectOfType<NetworkGameManager>()!.PlayerHUD!;
                    var stick = ui.GetScreenRect(hud.movePanel!);
                    var centre = new Vector2(stick.x + stick.width / 2, stick.y + stick.height / 2);
                    if (!walking) { input.TouchDown(2, centre); walking = true; }
                    else input.TouchMove(2, centre + new Vector2(0, Math.Min(stick.height / 2 - 1, 120)));
                    if (frame % 20 == 0 && soldier.PlayerController?.CurrentWeapon != null)
                        player.Run(() => { hud.BtnFireState(true); hud.BtnFire(); hud.BtnFireState(false); shots++; });
                }
                Frame();
            }

            var mine = player.FindObjectsOfType<NetworkPlayerHandler>().Single(h => h.IsMine);
            Assert.True(mine.DeathCount >= 1, $"the bots never got the player ({Rules().Team1Score}:{Rules().Team2Score}, {spawns} spawns, {shots} shots)");
            // Back in after every death, but perhaps the last one, which may have ended the match.
            Assert.True(spawns >= mine.DeathCount, $"spawned {spawns} times, died {mine.DeathCount} times");
            Assert.True(shots > 0);
            Assert.All(player.FindObjectsOfType<NetworkPlayerHandler>().Where(h => !h.IsMine), h => Assert.True(BotParticipant.IsBotNick(h.PlayerName), h.PlayerName));
            var rules = Rules();
            Assert.True(Math.Max(rules.Team1Score, rules.Team2Score) >= 6 || rules.RemainingTime <= 0f, $"{rules.Team1Score}:{rules.Team2Score}");
        }
        finally
        {
            foreach (var b in bots) b.Dispose();
        }
    }
}
