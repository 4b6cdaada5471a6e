using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Network;
using Ironvale.Platform.Tests.Network;
using Ironvale.Server;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Bots;

/// <summary>Bots on their own thread inside a real room server's process, with humans over UDP.</summary>
public class ServerBotsTests
{
    [Fact]
    public async Task A_dedicated_servers_bots_fill_a_room_and_stay_when_its_creator_leaves_until_the_last_human_goes()
    {
        var server = new RoomServerHost(new RoomServerSettings { Port = 0, HttpPort = -1 });
        await server.StartAsync();
        var bots = new BotHost(MatchContent.Create, () => new InProcessTransport(server.Service, () => server.Now), "1", hostEveryRoom: true, seed: 5)
        {
            FillDelay = 1f,
            BotKey = server.Service.Options.BotKey,
        };
        try
        {
            bots.Start();
            using var k = new UdpWorlds(MatchContent.Create());
            var anna = k.Add("Anna", server.Port);
            var bert = k.Add("Bert", server.Port);
            C(anna).ConnectUsingSettings();
            C(bert).ConnectUsingSettings();
            k.Until(() => C(anna).IsConnectedAndReady && C(bert).IsConnectedAndReady, "connected");
            var options = new RoomOptions { MaxPlayers = 4, CustomRoomProperties = { ["time_limit"] = 300f, ["score_limit"] = 10 } };
            BotRoomProperties.Ask(options, BotSkill.Easy);
            C(anna).CreateRoom("Server-TDM", options);
            k.Until(() => C(anna).InRoom, "room created");
            anna.Run(() => Network.LoadLevel(TestLevels.TeamDeathmatch));
            C(bert).JoinRoom("Server-TDM");
            k.Until(() => C(bert).CurrentRoom?.PlayerCount == 4, "the room full of humans and bots");
            Assert.Equal(2, C(bert).CurrentRoom!.Players.Values.Count(p => BotParticipant.IsBotNick(p.NickName)));
            k.Until(() => RulesOf(bert).MatchStarted, "the match started");

            // The creator goes; the room and its bots stay for the human still playing.
            anna.Run(() => Network.LeaveRoom());
            k.Until(() => C(bert).CurrentRoom!.PlayerCount == 3, "the creator gone");
            for (int i = 0; i < 60; i++) k.Step();
            Assert.Equal(3, C(bert).CurrentRoom!.PlayerCount);
            Assert.Equal(2, bots.BotCount("Server-TDM"));

            bert.Run(() => Network.LeaveRoom());
            k.Until(() => server.Service.RoomCount == 0, "the room closed with its last human");
        }
        finally
        {
            bots.Dispose();
            await server.StopAsync();
        }
    }
}
