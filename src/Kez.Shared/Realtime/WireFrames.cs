using System.Buffers.Binary;

namespace Kez.Shared.Realtime;

/// <summary>
/// A received packet holds one or more whole frames back to back: the server packs what one tick sends to one
/// client into as few packets as fit. Each frame starts with its payload length, so the packet splits without
/// reading the frames. A rest that is not a whole frame comes out as one last frame of its own, which the
/// frame reader then refuses (as it refuses an empty packet).
/// </summary>
public ref struct WireFrames
{
    ReadOnlySpan<byte> rest;
    bool started;

    public WireFrames(ReadOnlySpan<byte> packet)
    {
        rest = packet;
        started = false;
    }

    public bool Next(out ReadOnlySpan<byte> frame)
    {
        if (rest.IsEmpty)
        {
            frame = rest;
            bool first = !started;
            started = true;
            return first;
        }
        started = true;
        int length = rest.Length >= RealtimeWire.HeaderSize
            ? RealtimeWire.HeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(rest)
            : int.MaxValue;
        if (length > rest.Length) length = rest.Length;
        frame = rest[..length];
        rest = rest[length..];
        return true;
    }
}
