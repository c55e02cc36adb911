using System.Buffers.Binary;

namespace Kez.Shared.Realtime;

/// <summary>
/// Reads one realtime frame from received bytes. Every read says whether it succeeded and never reads past the
/// end, so a truncated, oversized or garbage packet is refused at the boundary instead of throwing.
/// </summary>
public ref struct WireReader
{
    readonly ReadOnlySpan<byte> data;
    int position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly int Remaining => data.Length - position;
    public readonly bool AtEnd => position == data.Length;

    /// <summary>Reads the frame header: the payload length must equal the bytes that follow.</summary>
    public bool TryReadHeader(out short messageType)
    {
        messageType = 0;
        if (Remaining < RealtimeWire.HeaderSize) return false;
        int payload = BinaryPrimitives.ReadUInt16LittleEndian(data[position..]);
        messageType = BinaryPrimitives.ReadInt16LittleEndian(data[(position + 2)..]);
        position += RealtimeWire.HeaderSize;
        return payload == Remaining;
    }

    public bool TryReadPacked(out uint v)
    {
        v = 0;
        if (Remaining < 1) return false;
        byte a = data[position];
        if (a <= 240)
        {
            v = a;
            position += 1;
            return true;
        }
        if (a <= 248)
        {
            if (Remaining < 2) return false;
            v = (uint)((a - 241) << 8) + data[position + 1] + 240u;
            position += 2;
            return true;
        }
        if (a == 249)
        {
            if (Remaining < 3) return false;
            v = 2288u + (uint)(data[position + 1] << 8) + data[position + 2];
            position += 3;
            return true;
        }
        if (a == 250)
        {
            if (Remaining < 4) return false;
            v = data[position + 1] | (uint)data[position + 2] << 8 | (uint)data[position + 3] << 16;
            position += 4;
            return true;
        }
        if (a == 251)
        {
            if (Remaining < 5) return false;
            v = BinaryPrimitives.ReadUInt32LittleEndian(data[(position + 1)..]);
            position += 5;
            return true;
        }
        return false;
    }

    public bool TryReadInt(out int v)
    {
        bool ok = TryReadPacked(out uint u);
        v = unchecked((int)u);
        return ok;
    }

    public bool TryReadFloat(out float v)
    {
        v = 0;
        if (Remaining < 4) return false;
        v = BinaryPrimitives.ReadSingleLittleEndian(data[position..]);
        position += 4;
        return true;
    }

    /// <summary>A bool is the byte 1 or 0; any other byte is refused.</summary>
    public bool TryReadBool(out bool v)
    {
        v = false;
        if (Remaining < 1 || data[position] > 1) return false;
        v = data[position] == 1;
        position += 1;
        return true;
    }

    /// <summary>A text's UTF-8 bytes, without copying; refused when longer than <paramref name="maxBytes"/> or
    /// than what is left.</summary>
    public bool TryReadText(out ReadOnlySpan<byte> utf8, int maxBytes = RealtimeWire.MaxTextBytes)
    {
        utf8 = default;
        if (Remaining < 2) return false;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(data[position..]);
        if (n > maxBytes || n > RealtimeWire.MaxTextBytes || Remaining - 2 < n) return false;
        utf8 = data.Slice(position + 2, n);
        position += 2 + n;
        return true;
    }
}
