namespace Kez.Shared.Realtime;

/// <summary>
/// The realtime connection's fixed names and numbers, as client and server both speak them. Message types 5
/// and 2 (a command to the server, a call to the clients) and the four call identifiers are the wire's own;
/// the other message types are the framing of objects and the handshake that our server and client agree on.
/// </summary>
public static class RealtimeWire
{
    /// <summary>Every frame starts with its payload length (16-bit) and its message type (16-bit).</summary>
    public const int HeaderSize = 4;

    /// <summary>The wire allows texts of up to 32767 UTF-8 bytes.</summary>
    public const int MaxTextBytes = 32767;

    // Message types.
    public const short ObjectDestroy = 1;
    public const short RemoteCall = 2;
    public const short ObjectSpawn = 3;
    public const short OwnerMark = 4;
    public const short Command = 5;
    public const short StateUpdate = 8;
    public const short Registry = 14;

    // Call identifiers (packed unsigned on the wire).
    public const uint CmdMU = 0xFC83C6B7;
    public const uint CmdMove = 0xEAAD6540;
    public const uint CmdData = 0xEAA91919;
    public const uint RpcUserUpdate = 0x5907B6F9;
    /// <summary>A shared monster's move (position, heading, speed) and its action ("udar", the struck player's id).</summary>
    public const uint RpcUpdate = 0x1652E6E7;
    public const uint RpcMessage = 0xFAEE15A9;

    /// <summary>Channel 0 is reliable and ordered (identification, data, objects); 1 carries movement, newest wins.</summary>
    public const int ReliableChannel = 0;
    public const int MovementChannel = 1;
    public const int ChannelCount = 2;

    /// <summary>The spawnable kind of a player object.</summary>
    public const uint PlayerKind = 1;
    /// <summary>The spawnable kind of a shared monster; its template is named by the state's model name.</summary>
    public const uint MonsterKind = 2;

    /// <summary>Networked component types and their channels, checked on connecting: a server that differs is refused.</summary>
    public static readonly (string Name, int Channel)[] ComponentRegistry =
    [
        ("NetworkPlayer", ReliableChannel),
        ("Enemy", ReliableChannel),
    ];

    /// <summary>Connection data starts with this tag and a version byte, then the ticket text.</summary>
    public static ReadOnlySpan<byte> HandshakeTag => "KEZ2RT"u8;
    public const byte HandshakeVersion = 1;

    /// <summary>Transport error code of a component registry mismatch: the client logs out.</summary>
    public const int RegistryMismatchError = 10;
    /// <summary>Transport error code of a time-out.</summary>
    public const int TimeoutError = 6;

    // Synchronised field bits of the player object, in wire order.
    public const ushort BitId = 0x0001, BitName = 0x0002, BitStat = 0x0004, BitLevel = 0x0008,
        BitLifeNow = 0x0010, BitLifeFull = 0x0020, BitManaNow = 0x0040, BitManaFull = 0x0080,
        BitSword = 0x0100, BitShield = 0x0200, BitHelmet = 0x0400, BitGloves = 0x0800,
        BitArmor = 0x1000, BitBelt = 0x2000, BitSpareText = 0x4000, BitUniMessage = 0x8000;
    public const ushort AllBits = 0xFFFF;
    /// <summary>The fields a client's "CmdData" sets: the five stats, six model names and the action message.</summary>
    public const ushort DataBits = 0xFFFF & ~(BitId | BitName | BitStat | BitSpareText);
}
