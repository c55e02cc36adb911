using System.Text;

namespace Kez.Shared.Realtime;

/// <summary>
/// The connection request's data: the tag, the version byte and the ticket that the web API issued to the
/// logged-in character. The server takes the player's id, name and mark from the ticket, never from the client.
/// </summary>
public static class RealtimeHandshake
{
    public const int MaxTicketBytes = 64;

    public static byte[] Write(string ticket)
    {
        var tag = RealtimeWire.HandshakeTag;
        int n = Encoding.ASCII.GetByteCount(ticket);
        var data = new byte[tag.Length + 1 + n];
        tag.CopyTo(data);
        data[tag.Length] = RealtimeWire.HandshakeVersion;
        Encoding.ASCII.GetBytes(ticket, data.AsSpan(tag.Length + 1));
        return data;
    }

    /// <summary>The ticket's bytes, when the data is a request of this protocol and version.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out ReadOnlySpan<byte> ticket)
    {
        ticket = default;
        var tag = RealtimeWire.HandshakeTag;
        if (data.Length <= tag.Length + 1 || !data[..tag.Length].SequenceEqual(tag)) return false;
        if (data[tag.Length] != RealtimeWire.HandshakeVersion) return false;
        ticket = data[(tag.Length + 1)..];
        return ticket.Length <= MaxTicketBytes;
    }
}
