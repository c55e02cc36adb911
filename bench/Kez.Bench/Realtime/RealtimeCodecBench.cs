/*
 * Times the encoding and decoding of realtime frames against plain binary I/O. Setup builds the
 * frames once; the read benchmarks decode those stored arrays, while the write benchmarks encode
 * the same move again into reused buffers. Each benchmark returns a value drawn from its work, so
 * the JIT cannot discard it as unused.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kez.Shared.Realtime;

namespace Kez.Bench;

/// <summary>
/// The realtime frames a server tick handles most: a "CmdMove" written and read, and a state update read, beside a
/// plain BinaryWriter/BinaryReader doing the same fields as the reference.
/// </summary>
[MemoryDiagnoser]
public class RealtimeCodecBench
{
    readonly WireWriter writer = new(256);
    readonly MemoryStream plainStream = new(256);
    BinaryWriter plainWriter = null!;
    byte[] move = [], update = [], plainMove = [];
    readonly PlayerSyncState state = new();
    MoveArgs args;

    [GlobalSetup]
    public void Setup()
    {
        plainWriter = new BinaryWriter(plainStream);
        args = new MoveArgs { Speed = 4, Jump = false, Position = new Vector3(120.5f, 3.25f, -40.75f), RotationY = 93 };
        PlayerMessages.WriteCmdMove(writer, 1234, args);
        // Copied out because the same writer is used again for the state update.
        move = writer.Written.ToArray();
        var s = new PlayerSyncState { LifeNow = 80, Level = 12 };
        s.UniMessage.Set("skill:skill_heal_2");
        PlayerMessages.WriteStateUpdate(writer, 1234, RealtimeWire.BitLifeNow | RealtimeWire.BitLevel | RealtimeWire.BitUniMessage, s);
        update = writer.Written.ToArray();
        // Needs args and plainWriter set first; it leaves one whole move in the stream for
        // ToArray.
        WritePlainMove();
        plainMove = plainStream.ToArray();
    }

    [Benchmark]
    public int WriteMove()
    {
        PlayerMessages.WriteCmdMove(writer, 1234, args);
        return writer.Length;
    }

    [Benchmark(Baseline = true)]
    public int WritePlainMove()
    {
        // Without the rewind each call would append, growing the stream and the returned length.
        plainStream.Position = 0;
        plainWriter.Write((ushort)0);
        plainWriter.Write((short)5);
        plainWriter.Write(RealtimeWire.CmdMove);
        plainWriter.Write(1234u);
        plainWriter.Write(args.Speed);
        plainWriter.Write(args.Jump);
        plainWriter.Write(args.Position.X);
        plainWriter.Write(args.Position.Y);
        plainWriter.Write(args.Position.Z);
        plainWriter.Write(args.RotationY);
        return (int)plainStream.Position;
    }

    [Benchmark]
    public float ReadMove()
    {
        var r = new WireReader(move);
        // The reads must follow wire order on the one reader; any failure gives 0, success 120.5.
        return r.TryReadHeader(out _) && PlayerMessages.TryReadCall(ref r, out _, out _) && PlayerMessages.TryReadCmdMove(ref r, out var m) ? m.Position.X : 0;
    }

    [Benchmark]
    public float ReadPlainMove()
    {
        using var r = new BinaryReader(new MemoryStream(plainMove, writable: false));
        r.ReadUInt16(); r.ReadInt16(); r.ReadUInt32(); r.ReadUInt32();
        r.ReadSingle(); r.ReadBoolean();
        // Summing uses all four floats: 120.5 + 3.25 - 40.75 + 93 = 176.
        return r.ReadSingle() + r.ReadSingle() + r.ReadSingle() + r.ReadSingle();
    }

    [Benchmark]
    public int ReadStateUpdate()
    {
        var r = new WireReader(update);
        if (!r.TryReadHeader(out _) || !PlayerMessages.TryReadObjectId(ref r, out _)) return 0;
        // Decodes into the one shared state, so no call pays for building a new one.
        return state.TryRead(ref r, initial: false, out var changed) ? changed : 0;
    }
}
