using System.Text.Json.Nodes;
using Kez.Engine;

namespace Kez.Game.Session;

/// <summary>What a good login reply leaves in the settings store, and the saved character's keys.</summary>
public static class LoginStore
{
    public const string Session = "session";
    public const string LoggedOut = "logout";
    public const string LastLoginSess = "LastLoginSess";
    public const string LastLoginName = "LastLoginName";
    public const string LastLoginStat = "LastLoginStat";
    public const string ServerTime = "server_time";
    public const string UserLanguage = "user_language";

    /// <summary>The account a character agreed to be linked to, sent with the world's position uploads until confirmed.</summary>
    public const string GoogleUserId = "googleUser_id", GoogleUserName = "googleUser_userName";

    /// <summary>Worn models of the saved character, in the order the figure's slots are dressed.</summary>
    public static readonly string[] EquipmentKeys =
        ["LastLogin_sword", "LastLogin_shield", "LastLogin_helmet", "LastLogin_gloves", "LastLogin_armor", "LastLogin_belt"];

    /// <summary>"net_manager" field and settings key of every realtime transport setting and repeat interval.</summary>
    public static readonly (string Field, string Key)[] NetManagerKeys =
    [
        ("nt_ID", "znt_ID"),
        ("nt_networkPort", "znt_networkPort"),
        ("nt_maxConnections", "znt_maxConnections"),
        ("nt_maxDelay", "znt_maxDelay"),
        ("nt_packetLossPercentage", "znt_packetLossPercentage"),
        ("cc_AckDelay", "zcc_AckDelay"),
        ("cc_AcksType", "zcc_AcksType"),
        ("cc_AllCostTimeout", "zcc_AllCostTimeout"),
        ("cc_BandwidthPeakFactor", "zcc_BandwidthPeakFactor"),
        ("cc_ConnectTimeout", "zcc_ConnectTimeout"),
        ("cc_DisconnectTimeout", "zcc_DisconnectTimeout"),
        ("cc_FragmentSize", "zcc_FragmentSize"),
        ("cc_InitialBandwidth", "zcc_InitialBandwidth"),
        ("cc_MaxCombinedReliableMessageCount", "zcc_MaxCombinedReliableMessageCount"),
        ("cc_MaxCombinedReliableMessageSize", "zcc_MaxCombinedReliableMessageSize"),
        ("cc_MaxConnectionAttempt", "zcc_MaxConnectionAttempt"),
        ("cc_MaxSentMessageQueueSize", "zcc_MaxSentMessageQueueSize"),
        ("cc_MinUpdateTimeout", "zcc_MinUpdateTimeout"),
        ("cc_NetworkDropThreshold", "zcc_NetworkDropThreshold"),
        ("cc_OverflowDropThreshold", "zcc_OverflowDropThreshold"),
        ("cc_PacketSize", "zcc_PacketSize"),
        ("cc_PingTimeout", "zcc_PingTimeout"),
        ("cc_ReducedPingTimeout", "zcc_ReducedPingTimeout"),
        ("cc_ResendTimeout", "zcc_ResendTimeout"),
        ("cc_SendDelay", "zcc_SendDelay"),
        ("cc_UdpSocketReceiveBufferMaxSize", "zcc_UdpSocketReceiveBufferMaxSize"),
        ("gc_MaxHosts", "zgc_MaxHosts"),
        ("gc_MaxPacketSize", "zgc_MaxPacketSize"),
        ("gc_MaxTimerTimeout", "zgc_MaxTimerTimeout"),
        ("gc_MinTimerTimeout", "zgc_MinTimerTimeout"),
        ("gc_ReactorMaximumReceivedMessages", "zgc_ReactorMaximumReceivedMessages"),
        ("gc_ReactorMaximumSentMessages", "zgc_ReactorMaximumSentMessages"),
        ("gc_ThreadAwakeTimeout", "zgc_ThreadAwakeTimeout"),
        ("gc_ThreadPoolSize", "zgc_ThreadPoolSize"),
        ("interval_updateChat", "interval_updateChat"),
        ("interval_updatePlayer", "interval_updatePlayer"),
        ("interval_refreshOnPosition", "interval_refreshOnPosition"),
    ];

    /// <summary>Copies the transport settings and intervals; a missing value stores 0 (an interval then uses its default, a transport row is 0).</summary>
    public static void StoreNetManagerSettings(ISettingsStore s, JsonObject netManager)
    {
        foreach (var (field, key) in NetManagerKeys)
        {
            if (field == "nt_maxDelay") s.SetFloat(key, LoginReply.Float(netManager, field, 0f));
            else s.SetInt(key, LoginReply.Int(netManager, field, 0));
        }
    }

    /// <summary>The saved character of a login or registration, so the next start can restore it.</summary>
    public static void StoreSavedCharacter(ISettingsStore s, string session, string name, string stat)
    {
        s.SetString(LastLoginSess, session);
        s.SetString(LastLoginName, name);
        s.SetString(LastLoginStat, stat);
    }

    /// <summary>Forgets the saved character's identity; its worn models stay for the next one.</summary>
    public static void ForgetSavedCharacter(ISettingsStore s)
    {
        s.DeleteKey(LastLoginSess);
        s.DeleteKey(LastLoginName);
        s.DeleteKey(LastLoginStat);
    }

    public static bool HasSavedCharacter(ISettingsStore s) => s.GetString(LastLoginSess, "").Length > 0;

    /// <summary>The seven whole numbers of a "graphics_settings" object, in the order the option handlers take them.</summary>
    public static int[] ReadGraphicsSettings(JsonObject graphics) =>
    [
        LoginReply.Int(graphics, "quality", 0),
        LoginReply.Int(graphics, "quality_texture", 0),
        LoginReply.Int(graphics, "vsync", 0),
        LoginReply.Int(graphics, "cam_type", 0),
        LoginReply.Int(graphics, "cam_speed", 0),
        LoginReply.Int(graphics, "cam_bestangle", 0),
        LoginReply.Int(graphics, "cam_accuracy", 0),
    ];
}
