using System.Buffers.Binary;
using System.Text;

namespace Kez.Shared.Realtime;

/// <summary>
/// Writes realtime frames into one reused buffer: <see cref="Begin"/> a frame, write its fields, <see cref="End"/>
/// it, then send <see cref="Written"/>. Numbers are little-endian; integers travel in the packed form.
/// Nothing here allocates once the buffer has grown to the largest frame.
/// </summary>
public sealed class WireWriter
{
    byte[] buffer;
    int length;
    int frameStart = -1;

    public WireWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => length;
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Reset()
    {
        length = 0;
        frameStart = -1;
    }

    /// <summary>Starts a frame of this message type; its length is filled in by <see cref="End"/>.</summary>
    public void Begin(short messageType)
    {
        Reset();
        frameStart = 0;
        Ensure(RealtimeWire.HeaderSize);
        length = RealtimeWire.HeaderSize;
        BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(2), messageType);
    }

    /// <summary>Closes the frame; false when its payload does not fit the 16-bit length.</summary>
    public bool End()
    {
        if (frameStart < 0) return false;
        int payload = length - frameStart - RealtimeWire.HeaderSize;
        frameStart = -1;
        if (payload > ushort.MaxValue) return false;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(0), (ushort)payload);
        return true;
    }

    public void WritePacked(uint v)
    {
        Ensure(5);
        var b = buffer;
        int i = length;
        if (v <= 240) b[i++] = (byte)v;
        else if (v <= 2287)
        {
            b[i++] = (byte)(((v - 240) >> 8) + 241);
            b[i++] = (byte)((v - 240) & 255);
        }
        else if (v <= 67823)
        {
            b[i++] = 249;
            b[i++] = (byte)((v - 2288) >> 8);
            b[i++] = (byte)((v - 2288) & 255);
        }
        else if (v < 1u << 24)
        {
            b[i++] = 250;
            b[i++] = (byte)v;
            b[i++] = (byte)(v >> 8);
            b[i++] = (byte)(v >> 16);
        }
        else
        {
            b[i++] = 251;
            b[i++] = (byte)v;
            b[i++] = (byte)(v >> 8);
            b[i++] = (byte)(v >> 16);
            b[i++] = (byte)(v >> 24);
        }
        length = i;
    }

    /// <summary>An integer travels as the packed form of its 32-bit pattern, so a negative one takes 5 bytes.</summary>
    public void WriteInt(int v) => WritePacked(unchecked((uint)v));

    public void WriteFloat(float v)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), v);
        length += 4;
    }

    public void WriteBool(bool v)
    {
        Ensure(1);
        buffer[length++] = v ? (byte)1 : (byte)0;
    }

    /// <summary>UTF-8 byte count (16-bit) and the bytes; an absent text goes as an empty one. A longer text is
    /// cut at the wire's limit on a character boundary.</summary>
    public void WriteText(string? s)
    {
        s ??= "";
        int chars = s.Length;
        int n = Encoding.UTF8.GetByteCount(s);
        while (n > RealtimeWire.MaxTextBytes)
        {
            // Cut whole characters until the bytes fit.
            chars = Math.Max(0, chars - Math.Max(1, (n - RealtimeWire.MaxTextBytes) / 3));
            if (chars > 0 && char.IsHighSurrogate(s[chars - 1])) chars--;
            n = Encoding.UTF8.GetByteCount(s.AsSpan(0, chars));
        }
        Ensure(2 + n);
        Encoding.UTF8.GetBytes(s.AsSpan(0, chars), buffer.AsSpan(length + 2));
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(length), (ushort)n);
        length += 2 + n;
    }

    /// <summary>Writes text that is already UTF-8 (the server relays the bytes it received).</summary>
    public void WriteText(ReadOnlySpan<byte> utf8)
    {
        int n = Math.Min(utf8.Length, RealtimeWire.MaxTextBytes);
        Ensure(2 + n);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(length), (ushort)n);
        utf8[..n].CopyTo(buffer.AsSpan(length + 2));
        length += 2 + n;
    }

    public void WriteText(WireText text) => WriteText(text.Bytes);

    void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }
}
