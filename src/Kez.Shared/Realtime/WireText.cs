using System.Text;

namespace Kez.Shared.Realtime;

/// <summary>
/// A synchronised text kept as its UTF-8 bytes, so the server relays texts without making strings and the
/// client makes one string only when the bytes change.
/// </summary>
public sealed class WireText
{
    byte[] bytes;
    int length;
    string? value = "";

    public WireText(int capacity = 32) => bytes = new byte[Math.Max(1, capacity)];

    public ReadOnlySpan<byte> Bytes => bytes.AsSpan(0, length);
    public int ByteCount => length;

    /// <summary>The text; decoded once after each change (invalid UTF-8 reads as replacement characters).</summary>
    public string Value => value ??= Encoding.UTF8.GetString(bytes, 0, length);

    /// <summary>Stores the bytes; true when they differ from the held ones.</summary>
    public bool Set(ReadOnlySpan<byte> utf8)
    {
        if (utf8.SequenceEqual(Bytes)) return false;
        if (utf8.Length > bytes.Length) bytes = new byte[Math.Max(utf8.Length, bytes.Length * 2)];
        utf8.CopyTo(bytes);
        length = utf8.Length;
        value = null;
        return true;
    }

    /// <summary>Stores a text (cut at the wire's limit); true when it differs.</summary>
    public bool Set(string? s)
    {
        s ??= "";
        if (Value == s) return false;
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > RealtimeWire.MaxTextBytes)
        {
            var w = new WireWriter(n + 8);
            w.WriteText(s);
            return Set(w.Written[2..]);
        }
        if (n > bytes.Length) bytes = new byte[Math.Max(n, bytes.Length * 2)];
        Encoding.UTF8.GetBytes(s, bytes);
        length = n;
        value = s;
        return true;
    }

    public override string ToString() => Value;
}
