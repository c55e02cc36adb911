using System.Collections.Concurrent;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Kez.Server.Realtime;

/// <summary>Who a realtime connection is: taken from the web API's character record when the ticket is issued.</summary>
/// <param name="PlaceAge">How many seconds before the connection the web API stored <paramref name="Position"/>
/// (the character may have walked on from it since).</param>
public sealed record PlayerIdentity(int UserId, string NameLabel, string Mark, Vector3 Position, double PlaceAge = 0);

/// <summary>
/// Short-lived, single-use tickets that let a logged-in character open a realtime connection. The web API
/// issues one to the session's character; the realtime server redeems it when the connection is requested.
/// Only a hash of each ticket is kept, so the store never holds a usable ticket.
/// </summary>
public interface IRealtimeTicketStore
{
    string Issue(PlayerIdentity identity);
    bool TryRedeem(ReadOnlySpan<byte> ticket, out PlayerIdentity identity);
}

/// <summary>The store shared in memory by the web API and the realtime server running in one process.</summary>
public sealed class MemoryTicketStore : IRealtimeTicketStore
{
    readonly record struct Entry(PlayerIdentity Identity, DateTimeOffset Expires);

    readonly ConcurrentDictionary<string, Entry> entries = new();
    readonly TimeProvider time;

    public MemoryTicketStore(TimeProvider? time = null, TimeSpan? lifetime = null)
    {
        this.time = time ?? TimeProvider.System;
        Lifetime = lifetime ?? TimeSpan.FromSeconds(60);
    }

    public TimeSpan Lifetime { get; }

    public string Issue(PlayerIdentity identity)
    {
        var now = time.GetUtcNow();
        // Expired tickets go when new ones are made, so an idle store does not grow.
        if (entries.Count > 64)
            foreach (var (k, e) in entries)
                if (e.Expires <= now) entries.TryRemove(k, out _);
        var ticket = NewTicket();
        entries[Hash(Encoding.ASCII.GetBytes(ticket))] = new Entry(identity, now + Lifetime);
        return ticket;
    }

    public bool TryRedeem(ReadOnlySpan<byte> ticket, out PlayerIdentity identity)
    {
        identity = null!;
        if (ticket.Length == 0) return false;
        if (!entries.TryRemove(Hash(ticket), out var e)) return false;
        if (e.Expires <= time.GetUtcNow()) return false;
        identity = e.Identity;
        return true;
    }

    /// <summary>32 random bytes as URL-safe Base64 text (43 characters).</summary>
    public static string NewTicket() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Hash(ReadOnlySpan<byte> ticket) => Convert.ToHexString(SHA256.HashData(ticket));

    /// <summary>Whether a presented ticket has the form <see cref="NewTicket"/> gives (43 URL-safe Base64 characters).</summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> ticket)
    {
        if (ticket.Length != 43) return false;
        foreach (var b in ticket)
            if (!(b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'_')) return false;
        return true;
    }
}
