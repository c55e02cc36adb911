using Kez.Engine;
using Kez.Engine.Net;

namespace Kez.Game.Realtime;

/// <summary>How a stored transport value is read: a selector, a float, or an integer of some width whose low
/// bits are kept.</summary>
public enum SettingWidth { Selector, Signed32, Float, Unsigned32, Unsigned16, Unsigned8 }

/// <summary>One row of the transport settings table: its settings key, default and width.</summary>
public readonly record struct TransportSettingRow(string Key, double Default, SettingWidth Width);

/// <summary>
/// The realtime transport settings, read from the settings store where the login stored the login reply's
/// "net_manager" values ("znt_" rows set the connection manager, "zcc_" its connection configuration, "zgc_" its
/// global configuration). Each value is kept here in its width; those LiteNetLib has a counterpart for are
/// applied to the transport (<see cref="ToTransportConfig"/>), the others (<see cref="WithoutCounterpart"/>)
/// are kept in this record only.
/// </summary>
public sealed class TransportSettings
{
    /// <summary>The rows in the order they are applied. "znt_maxDelay" alone is stored as a float.</summary>
    public static readonly TransportSettingRow[] Rows =
    [
        new("znt_ID", 0, SettingWidth.Selector),
        new("znt_networkPort", 7779, SettingWidth.Signed32),
        new("znt_maxConnections", 500, SettingWidth.Signed32),
        new("znt_maxDelay", 0.1, SettingWidth.Float),
        new("znt_packetLossPercentage", 0, SettingWidth.Float),
        new("zcc_AckDelay", 33, SettingWidth.Unsigned32),
        new("zcc_AcksType", 32, SettingWidth.Selector),
        new("zcc_AllCostTimeout", 20, SettingWidth.Unsigned32),
        new("zcc_BandwidthPeakFactor", 2, SettingWidth.Float),
        new("zcc_ConnectTimeout", 5000, SettingWidth.Unsigned32),
        new("zcc_DisconnectTimeout", 5000, SettingWidth.Unsigned32),
        new("zcc_FragmentSize", 500, SettingWidth.Unsigned16),
        new("zcc_InitialBandwidth", 0, SettingWidth.Unsigned32),
        new("zcc_MaxCombinedReliableMessageCount", 10, SettingWidth.Unsigned16),
        new("zcc_MaxCombinedReliableMessageSize", 100, SettingWidth.Unsigned16),
        new("zcc_MaxConnectionAttempt", 10, SettingWidth.Unsigned8),
        new("zcc_MaxSentMessageQueueSize", 512, SettingWidth.Unsigned16),
        new("zcc_MinUpdateTimeout", 100, SettingWidth.Unsigned32),
        new("zcc_NetworkDropThreshold", 5, SettingWidth.Unsigned8),
        new("zcc_OverflowDropThreshold", 5, SettingWidth.Unsigned8),
        new("zcc_PacketSize", 1440, SettingWidth.Unsigned16),
        new("zcc_PingTimeout", 2500, SettingWidth.Unsigned32),
        new("zcc_ReducedPingTimeout", 100, SettingWidth.Unsigned32),
        new("zcc_ResendTimeout", 1200, SettingWidth.Unsigned32),
        new("zcc_SendDelay", 10, SettingWidth.Unsigned32),
        new("zcc_UdpSocketReceiveBufferMaxSize", 0, SettingWidth.Unsigned32),
        new("zgc_MaxHosts", 16, SettingWidth.Unsigned16),
        new("zgc_MaxPacketSize", 2000, SettingWidth.Unsigned16),
        new("zgc_MaxTimerTimeout", 12000, SettingWidth.Unsigned32),
        new("zgc_MinTimerTimeout", 1, SettingWidth.Unsigned32),
        new("zgc_ReactorMaximumReceivedMessages", 1024, SettingWidth.Unsigned16),
        new("zgc_ReactorMaximumSentMessages", 1024, SettingWidth.Unsigned16),
        new("zgc_ThreadAwakeTimeout", 1, SettingWidth.Unsigned32),
        new("zgc_ThreadPoolSize", 1, SettingWidth.Unsigned8),
    ];

    /// <summary>The acknowledgement windows a stored "zcc_AcksType" may select.</summary>
    static readonly int[] ackWindows = [32, 64, 96, 128];

    readonly double[] values = new double[Rows.Length];

    /// <summary>Whether "znt_ID" is 1: connect to the game's own realtime server rather than the configured one.</summary>
    public bool UseBuiltInAddress { get; private set; }

    /// <summary>The acknowledgement window; a stored value other than 32, 64, 96 or 128 leaves the configured one.</summary>
    public int AckWindow { get; private set; }

    public int Port => (int)Value("znt_networkPort");
    public float MaxDelaySeconds => (float)Value("znt_maxDelay");
    public float PacketLossPercent => (float)Value("znt_packetLossPercentage");

    /// <summary>A row's value as applied, in its width; 0 for a key outside the table.</summary>
    public double Value(string key)
    {
        int i = Array.FindIndex(Rows, r => r.Key == key);
        return i < 0 ? 0 : values[i];
    }

    /// <summary>
    /// Reads every row. A key never written gives the row's default; a stored value, 0 included, is that value
    /// in the row's width (the transport mapping says what a value it cannot take becomes).
    /// </summary>
    public static TransportSettings Read(ISettingsStore store, int configuredAckWindow = 32)
    {
        var s = new TransportSettings { AckWindow = configuredAckWindow };
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            if (row.Key == "znt_maxDelay")
            {
                float f = store.GetFloat(row.Key, (float)row.Default);
                s.values[i] = float.IsFinite(f) ? f : row.Default;
                continue;
            }
            int stored = store.GetInt(row.Key, (int)row.Default);
            if (row.Width == SettingWidth.Float)
            {
                // Stored as an integer, used as a float.
                s.values[i] = stored;
                continue;
            }
            s.values[i] = row.Width switch
            {
                SettingWidth.Unsigned32 => unchecked((uint)stored),
                SettingWidth.Unsigned16 => unchecked((ushort)stored),
                SettingWidth.Unsigned8 => unchecked((byte)stored),
                _ => stored,
            };
            if (row.Key == "znt_ID") s.UseBuiltInAddress = stored == 1;
            else if (row.Key == "zcc_AcksType" && Array.IndexOf(ackWindows, stored) >= 0) s.AckWindow = stored;
        }
        return s;
    }

    /// <summary>
    /// The rows LiteNetLib has no counterpart for, with why; they are read and kept here only. Every other row
    /// reaches the transport (<see cref="ToTransportConfig"/>).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> WithoutCounterpart = new Dictionary<string, string>
    {
        ["znt_maxConnections"] = "a client holds one connection, to its server",
        ["zcc_AcksType"] = "the library's acknowledgement window is fixed at 64 packets",
        ["zcc_BandwidthPeakFactor"] = "the library does not shape bandwidth",
        ["zcc_InitialBandwidth"] = "the library does not shape bandwidth",
        ["zcc_FragmentSize"] = "the library cuts fragments at the connection's packet size",
        ["zcc_MaxCombinedReliableMessageCount"] = "the library merges small packets by itself",
        ["zcc_MaxCombinedReliableMessageSize"] = "the library merges small packets by itself",
        ["zcc_MinUpdateTimeout"] = "the library's update period is the one the send and acknowledgement delays give",
        ["zcc_NetworkDropThreshold"] = "the library has no flow control to drop by",
        ["zcc_OverflowDropThreshold"] = "the library has no flow control to drop by",
        ["zcc_ReducedPingTimeout"] = "the library pings at one interval",
        ["zcc_ResendTimeout"] = "the library resends after its fixed delay and the round trip, with no upper bound",
        ["zcc_UdpSocketReceiveBufferMaxSize"] = "the library's socket buffers are fixed at 1 MB",
        ["zgc_MaxHosts"] = "a client runs one transport host",
        ["zgc_ReactorMaximumReceivedMessages"] = "the library's receive queue is unbounded outside its manual mode",
        ["zgc_ThreadPoolSize"] = "the library runs one logic and one receive thread",
    };

    /// <summary>
    /// What LiteNetLib has a counterpart for, each value brought into what the library takes (a value outside
    /// is told to <paramref name="refused"/>, with the value used): the update period (the library sends and
    /// acknowledges on it: the shorter of the longest send wait and the acknowledgement delay, not below the
    /// send delay), bounded by the timer time-outs; the disconnect time-out and the ping interval; the
    /// connection attempts with the connect time-out spread over them; the packet size, not above the
    /// transport's largest packet and the library's (0 lets the library find it); the fixed part of the resend delay (the
    /// all-cost resend time-out); the send queue (the connection's and the transport's, one on a client);
    /// the receive thread's wake-up time-out; and the simulated loss (through our own packet layer).
    /// </summary>
    public RealtimeTransportConfig ToTransportConfig(Action<string>? refused = null)
    {
        int Fit(string key, double value, int min, int max)
        {
            if (value >= min && value <= max) return (int)value;
            var used = (int)Math.Clamp(value, min, max);
            refused?.Invoke($"Realtime: \"{key}\" gives {Numbers.Format(value)}, outside what the transport takes ({Numbers.Format(min)} to {Numbers.Format(max)}); {Numbers.Format(used)} is used.");
            return used;
        }
        int minTimer = Fit("zgc_MinTimerTimeout", Value("zgc_MinTimerTimeout"), 1, 1000);
        int maxTimer = Fit("zgc_MaxTimerTimeout", Value("zgc_MaxTimerTimeout"), Math.Max(minTimer, 1000), 600_000);
        double update = Math.Max(Value("zcc_SendDelay"), Math.Min(MaxDelaySeconds * 1000.0, Value("zcc_AckDelay")));
        int attempts = Fit("zcc_MaxConnectionAttempt", Value("zcc_MaxConnectionAttempt"), 1, 255);
        double packet = Math.Min(Value("zcc_PacketSize"), Value("zgc_MaxPacketSize"));
        return new RealtimeTransportConfig
        {
            UpdateTimeMs = Fit("znt_maxDelay", update, minTimer, Math.Min(1000, maxTimer)),
            DisconnectTimeoutMs = Fit("zcc_DisconnectTimeout", Value("zcc_DisconnectTimeout"), 100, maxTimer),
            PingIntervalMs = Fit("zcc_PingTimeout", Value("zcc_PingTimeout"), 50, maxTimer),
            MaxConnectAttempts = attempts,
            ReconnectDelayMs = Fit("zcc_ConnectTimeout", Value("zcc_ConnectTimeout") / attempts, 10, maxTimer),
            // The library's largest packet (1432) is below the usual 1440: held to it without a word, as the size asked is a ceiling.
            MtuOverride = packet == 0 ? 0 : Fit("zcc_PacketSize", Math.Min(packet, RealtimeTransportConfig.LargestPacket), RealtimeTransportConfig.LeastPacket, RealtimeTransportConfig.LargestPacket),
            ResendFixedDelayMs = Fit("zcc_AllCostTimeout", Value("zcc_AllCostTimeout"), 1, maxTimer),
            MaxSendQueue = Fit("zcc_MaxSentMessageQueueSize", Math.Min(Value("zcc_MaxSentMessageQueueSize"), Value("zgc_ReactorMaximumSentMessages")), 1, 65_535),
            ReceivePollMicroseconds = Fit("zgc_ThreadAwakeTimeout", Value("zgc_ThreadAwakeTimeout"), 1, 1000) * 1000,
            PacketLossPercent = Math.Clamp(PacketLossPercent, 0, 100),
        };
    }
}
