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
/// global configuration). Each value is kept here in its width; those LiteNetLib has an equivalent for are
/// applied to the transport (<see cref="ToTransportConfig"/>), the others are kept in this record only.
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
    /// Reads every row. A key never written gives the row's default, and so does a stored 0: the login stores 0
    /// for a value its reply lacked (every row whose default is 0 reads the same either way).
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
                s.values[i] = f > 0 && float.IsFinite(f) ? f : row.Default;
                continue;
            }
            int stored = store.GetInt(row.Key, (int)row.Default);
            if (stored == 0) stored = (int)row.Default;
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
    /// What LiteNetLib has an equivalent for: the longest wait before queued sends go out, the time-outs, the
    /// connection attempts (the connect time-out spread over them), the packet size and the simulated loss
    /// (through our own packet layer). The acknowledgement, fragment, queue, bandwidth and thread values have
    /// none; the library sizes those itself.
    /// </summary>
    public RealtimeTransportConfig ToTransportConfig()
    {
        int attempts = Math.Max(1, (int)Value("zcc_MaxConnectionAttempt"));
        return new RealtimeTransportConfig
        {
            UpdateTimeMs = (int)Math.Clamp(MaxDelaySeconds * 1000, 1, 1000),
            DisconnectTimeoutMs = (int)Math.Clamp(Value("zcc_DisconnectTimeout"), 100, 600_000),
            PingIntervalMs = (int)Math.Clamp(Value("zcc_PingTimeout"), 50, 60_000),
            MaxConnectAttempts = attempts,
            ReconnectDelayMs = (int)Math.Clamp(Value("zcc_ConnectTimeout") / attempts, 10, 60_000),
            MtuOverride = (int)Math.Clamp(Value("zcc_PacketSize"), 576, 1500),
            PacketLossPercent = Math.Clamp(PacketLossPercent, 0, 100),
        };
    }
}
