/*
 * Checks how stored settings turn into transport settings and then into a transport configuration,
 * how an endpoint text is parsed, and how another player's figure moves and answers messages. The
 * settings tests write integers to a MemorySettingsStore, read them back through
 * TransportSettings.Read and look at Value or at ToTransportConfig. Most figure tests start from
 * the Figure helper, then set a target or a message and call Playback by hand, so one call stands
 * for one frame. The last test drives a client and a server directly, where nothing arrives until
 * one side ticks or polls.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Game.Figure;
using Kez.Engine.Tests;
using Kez.Game.OtherPlayers;
using Kez.Game.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Game.Tests.Realtime;

/// <summary>The client's transport settings and the other players' figures, on the stepped clock.</summary>
public sealed class RealtimeClientTests : EngineTest
{
    [Fact]
    public void With_no_stored_keys_the_defaults_apply()
    {
        var s = TransportSettings.Read(new MemorySettingsStore());
        Assert.Equal(7779, s.Port);
        Assert.Equal(33, s.Value("zcc_AckDelay"));
        Assert.Equal(32, s.AckWindow);
        Assert.Equal(1440, s.Value("zcc_PacketSize"));
        Assert.Equal(1, s.Value("zgc_ThreadPoolSize"));
        Assert.False(s.UseBuiltInAddress);
        var t = s.ToTransportConfig();
        // The library sends and acknowledges on its update: the acknowledgement delay of 33 ms is shorter than the 0.1 s send wait.
        Assert.Equal(33, t.UpdateTimeMs);
        Assert.Equal(5000, t.DisconnectTimeoutMs);
        Assert.Equal(10, t.MaxConnectAttempts);
        Assert.Equal(500, t.ReconnectDelayMs);
        // 1440 asked, held to the library's largest packet.
        Assert.Equal(Kez.Engine.Net.RealtimeTransportConfig.LargestPacket, t.MtuOverride);
        Assert.Equal(0, t.PacketLossPercent);
    }

    /// <summary>
    /// The expected values follow from the width each setting is cut to: 70000 - 65536 = 4464 in 16
    /// bits, 300 - 256 = 44 and 257 - 256 = 1 in 8 bits, and -1 read as an unsigned 32-bit number
    /// is 4294967295. The last two rows fit and come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("zcc_FragmentSize", 70000, 4464)]
    [InlineData("zgc_ThreadPoolSize", 300, 44)]
    [InlineData("zcc_MaxConnectionAttempt", 257, 1)]
    [InlineData("zcc_AckDelay", -1, 4294967295.0)]
    [InlineData("znt_networkPort", 9000, 9000)]
    [InlineData("znt_packetLossPercentage", 15, 15)]
    public void Narrow_settings_keep_the_low_bits_of_the_stored_integer(string key, int stored, double expected)
    {
        var store = new MemorySettingsStore();
        store.SetInt(key, stored);
        Assert.Equal(expected, TransportSettings.Read(store).Value(key));
    }

    [Theory]
    [InlineData("zcc_AckDelay", 33)]
    [InlineData("zcc_PacketSize", 1440)]
    [InlineData("zcc_DisconnectTimeout", 5000)]
    [InlineData("zgc_ThreadPoolSize", 1)]
    [InlineData("znt_networkPort", 7779)]
    public void A_key_never_written_gives_the_default_and_a_stored_0_is_0(string key, double byDefault)
    {
        // The same store is read twice, before and after the write, so reading has to tell a
        // missing key from a stored 0. Treating 0 as "not set" would bring the default back in the
        // second read.
        var store = new MemorySettingsStore();
        Assert.Equal(byDefault, TransportSettings.Read(store).Value(key));
        store.SetInt(key, 0);
        Assert.Equal(0, TransportSettings.Read(store).Value(key));
    }

    [Fact]
    public void What_the_transport_cannot_take_is_said_with_what_it_takes_instead()
    {
        var store = new MemorySettingsStore();
        foreach (var key in new[] { "zcc_DisconnectTimeout", "zcc_MaxConnectionAttempt", "zcc_PacketSize", "zcc_AckDelay", "zcc_SendDelay", "zcc_AllCostTimeout" })
            store.SetInt(key, 0);
        var said = new List<string>();
        // The callback gets a line for a value the transport cannot take; the returned
        // configuration already holds the replacement.
        var t = TransportSettings.Read(store).ToTransportConfig(said.Add);
        Assert.Equal(100, t.DisconnectTimeoutMs);
        Assert.Equal(1, t.MaxConnectAttempts);
        // The connect timeout is not among the zeroed keys. It is shared out over the attempts:
        // the default ten give 500 ms each, while the single attempt left here gets the whole 5000
        // ms.
        Assert.Equal(5000, t.ReconnectDelayMs);
        // A packet size of 0 lets the library find the path's.
        Assert.Equal(0, t.MtuOverride);
        // No send or acknowledgement delay: the update period is the shortest timer, 1 ms.
        Assert.Equal(1, t.UpdateTimeMs);
        Assert.Equal(1, t.ResendFixedDelayMs);
        Assert.Contains(said, l => l.StartsWith("Realtime: \"zcc_DisconnectTimeout\" gives 0,", StringComparison.Ordinal) && l.EndsWith("; 100 is used.", StringComparison.Ordinal));
        Assert.Contains(said, l => l.StartsWith("Realtime: \"zcc_MaxConnectionAttempt\" gives 0,", StringComparison.Ordinal));
        Assert.Contains(said, l => l.StartsWith("Realtime: \"znt_maxDelay\" gives 0,", StringComparison.Ordinal));
        // A packet size of 0 is valid, so it must not be reported although it was stored like the
        // others.
        Assert.DoesNotContain(said, l => l.Contains("zcc_PacketSize", StringComparison.Ordinal));
        // The defaults are all taken as they are.
        said.Clear();
        TransportSettings.Read(new MemorySettingsStore()).ToTransportConfig(said.Add);
        Assert.Empty(said);
    }

    [Theory]
    [InlineData(32, 32)]
    [InlineData(64, 64)]
    [InlineData(128, 128)]
    [InlineData(48, 96)]
    public void The_acknowledgement_window_takes_only_its_four_values(int stored, int expected)
    {
        var store = new MemorySettingsStore();
        store.SetInt("zcc_AcksType", stored);
        // The configured window is 96, not the default 32, so the row with 48 shows that a value
        // outside the set falls back to the caller's setting.
        Assert.Equal(expected, TransportSettings.Read(store, configuredAckWindow: 96).AckWindow);
    }

    /// <summary>
    /// The row with 2 matters: the choice is a comparison with 1, not a test for any non-zero id.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Only_id_1_selects_the_built_in_server(int id, bool builtIn)
    {
        var store = new MemorySettingsStore();
        store.SetInt("znt_ID", id);
        Assert.Equal(builtIn, TransportSettings.Read(store).UseBuiltInAddress);
    }

    /// <summary>
    /// A null host marks a text that must be refused. A missing port is accepted and stays null, so
    /// the caller can tell it from a given one; port 0 and a port that is no number fail the whole
    /// text.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", null)]
    [InlineData("game.example:7780", "game.example", 7780)]
    [InlineData("host:0", null, null)]
    [InlineData("host:x", null, null)]
    [InlineData("", null, null)]
    public void The_realtime_option_reads_host_and_port(string text, string? host, int? port)
    {
        bool ok = RealtimeEndpoint.TryParse(text, out var h, out var p);
        Assert.Equal(host is not null, ok);
        if (ok) Assert.Equal((host, port), (h, p));
    }

    OtherPlayerFigure Figure(Vector3 at)
    {
        var f = FightInstallers.OtherPlayers(Rt).CreateFigure("7");
        f.Transform.Position = at;
        f.UserId = 7;
        f.SetupAppearance();
        // One frame runs before the figure is handed over. TargetPosition is left alone here, so a
        // test that calls Playback sets it first.
        Host.Step();
        return f;
    }

    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(0.2f, 0f)]
    [InlineData(3f, 2f)]
    [InlineData(8f, 0f)]
    public void Near_its_target_the_figure_walks_at_the_walking_pace_and_stands_when_there(float away, float speed)
    {
        var f = Figure(Vector3.Zero);
        f.TargetPosition = new Vector3(away, 0, 0);
        // Starting from 0 means that a speed of 2 can only have been set by Playback. At 0.2 the
        // figure counts as arrived, and at 8 it is too far off for the walking pace, so both end
        // at 0.
        f.NetworkSpeed = 0;
        f.Playback(0.02f);
        Assert.Equal(speed, f.NetworkSpeed);
    }

    [Theory]
    [InlineData(20f, "", true)]
    [InlineData(20f, OtherPlayerFigure.FlightMessage, false)]
    [InlineData(80f, OtherPlayerFigure.FlightMessage, true)]
    public void A_figure_far_behind_is_put_at_its_target(float away, string message, bool snapped)
    {
        var f = Figure(Vector3.Zero);
        // The message has to come before Playback, because a flight widens the allowed distance:
        // 20 is put right without one, is left to be flown with one, and 80 is too far even then.
        f.ReceiveMessage(message);
        f.TargetPosition = new Vector3(away, 0, 0);
        f.Playback(0.02f);
        Assert.Equal(snapped, f.Transform.Position == f.TargetPosition);
    }

    [Fact]
    public void A_figure_shows_the_body_of_its_sex_mark()
    {
        // The Figure helper is not used, since it sets up the appearance before a test could give
        // the mark.
        var f = FightInstallers.OtherPlayers(Rt).CreateFigure("8");
        f.GenderMark = "W";
        f.SetupAppearance();
        Assert.True(f.SceneObject.Find(Figures.FemaleBodyName)!.ActiveSelf);
        Assert.False(f.SceneObject.Find(Figures.MaleBodyName)!.ActiveSelf);
    }

    /// <summary>
    /// Level 4 of the heal shares the effect of level 3, and an unknown skill gives none. "skill"
    /// without the colon is no skill message at all, so it is kept as the figure's message.
    /// </summary>
    [Theory]
    [InlineData("skill:skill_heal_3", "heal_LV3")]
    [InlineData("skill:skill_heal_4", "heal_LV3")]
    [InlineData("skill:skill_fist_2", "powerUpA")]
    [InlineData("skill:skill_shield_4", "powerUpC")]
    [InlineData("skill:unknown", "")]
    [InlineData("skill", "")]
    public void A_skill_message_chooses_its_effect_once(string message, string effect)
    {
        // Standing away from the origin shows that the effect point follows the figure: (1, 0, 1)
        // gives (1, 1.5, 1).
        var f = Figure(new Vector3(1, 0, 1));
        f.ReceiveMessage(message);
        Assert.Equal(effect, f.LastEffect);
        if (effect.Length > 0) Assert.Equal(new Vector3(1, 1.5f, 1), f.LastEffectPoint);
        Assert.Equal(message.StartsWith("skill:", StringComparison.Ordinal) ? "" : message, f.FigureMessage);
    }

    [Fact]
    public void Leaving_a_flight_stands_the_figure_up_once()
    {
        var f = Figure(Vector3.Zero);
        // The target is where the figure already stands, so only the messages can change its
        // state.
        f.TargetPosition = Vector3.Zero;
        f.ReceiveMessage(OtherPlayerFigure.FlightMessage);
        f.Playback(0.02f);
        Assert.True(f.Mounted);
        f.ReceiveMessage("");
        f.Playback(0.02f);
        Assert.False(f.Mounted);
    }

    [Fact]
    public void The_in_memory_twin_carries_frames_only_when_polled_and_can_lose_moves()
    {
        // A loss chance of 1 drops every movement frame, which makes the loss certain and the
        // counts below exact.
        var net = new InMemoryRealtimeNetwork(5) { MovementLossChance = 1 };
        var serverEnd = net.StartServer();
        var client = new RealtimeTestClient(net.CreateClient());
        var tickets = new Kez.Server.Realtime.MemoryTicketStore();
        var server = new Kez.Server.Realtime.RealtimeGameServer(serverEnd, tickets);
        client.Connect(7779, tickets.Issue(new Kez.Server.Realtime.PlayerIdentity(3, "x", "M", default)));
        Assert.False(client.Connected);
        // The order matters: the server's tick takes the connect request, and only the client's
        // poll after it brings the answer.
        server.Tick(0.1);
        client.Poll();
        Assert.True(client.Connected);
        client.Move(new Vector3(1, 0, 0));
        server.Tick(0.2);
        Assert.Equal(0, server.Stats.Received);
        // The data command is not subject to the movement loss, so it is the one frame counted.
        client.Data(2);
        server.Tick(0.3);
        Assert.Equal(1, server.Stats.Received);
    }
}
