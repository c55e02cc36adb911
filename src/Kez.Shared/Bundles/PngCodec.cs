/*
 * Converts between raw RGBA pixels and PNG bytes, leaving only the zlib compression to the
 * platform. EncodeRgba filters the rows, compresses them and wraps the result in chunks through
 * WriteChunk. TryDecode walks the chunks, gathers the compressed data, unpacks it, undoes the row
 * filters and widens RGB to RGBA. Both directions share the signature and the CRC table, which is
 * built once. Bad input makes TryDecode return false with an error text, while EncodeRgba throws.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kez.Shared.Bundles;

/// <summary>
/// PNG for bundle pictures: writes 8-bit RGBA, reads 8-bit RGB or RGBA without interlacing (what the
/// bundle tool writes). Reading checks sizes and chunk CRCs and refuses anything else with an error.
/// </summary>
public static class PngCodec
{
    /// <summary>
    /// Applied by TryDecode only, so a picture meant to be read back must keep both sides within it
    /// when encoded.
    /// </summary>
    public const int MaxSide = 2048;
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // Bit depth 8 and colour type 6 (RGBA), then the standard compression and filter methods
        // and no interlacing; TryDecode checks these same bytes.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(png, "IHDR", ihdr);

        using var raw = new MemoryStream();
        // The compressor must be closed before raw is copied out, because it writes its last block
        // and checksum on disposal.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var stride = width * 4;
            var prev = new byte[stride];
            var line = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                // Filter "up" for every row after the first: cheap and compresses flat pictures well.
                var row = rgba.Slice(y * stride, stride);
                line[0] = (byte)(y == 0 ? 0 : 2);
                // The difference wraps modulo 256: a byte of 10 below 250 is stored as 16, and
                // decoding adds 16 + 250 = 266, which wraps back to 10.
                for (var i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - (y == 0 ? 0 : prev[i]));
                // Keeps the unfiltered row, since the next row's differences are taken from true
                // pixel values.
                row.CopyTo(prev);
                z.Write(line);
            }
        }
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// After a false result use only the error: width and height may already be set from the
    /// header.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> png, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) { error = "not a PNG"; return false; }
        var pos = 8;
        var channels = 0;
        using var idat = new MemoryStream();
        var sawHeader = false;
        while (true)
        {
            if (pos + 12 > png.Length) { error = "the PNG is truncated"; return false; }
            var len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // A chunk takes 12 bytes besides its data: length, type and CRC. The sum is done in
            // long so that a huge length cannot overflow past the check.
            if (len < 0 || pos + 12L + len > png.Length) { error = "a PNG chunk is truncated"; return false; }
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, len);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + len)..]);
            // The CRC covers the type and the data but not the length. Chunks of other types must
            // pass it too before they are skipped.
            if (Crc(png.Slice(pos + 4, 4 + len)) != crc) { error = "a PNG chunk is damaged"; return false; }
            pos += 12 + len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) { error = "bad PNG header"; return false; }
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) { error = "the PNG is too large"; return false; }
                if (data[8] != 8 || data[10] != 0 || data[11] != 0 || data[12] != 0) { error = "only 8-bit, non-interlaced PNGs are read"; return false; }
                channels = data[9] switch { 6 => 4, 2 => 3, _ => 0 };
                if (channels == 0) { error = "only RGB and RGBA PNGs are read"; return false; }
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (!sawHeader) { error = "PNG data before its header"; return false; }
                if (idat.Length + len > 64L * 1024 * 1024) { error = "the PNG is too large"; return false; }
                // One zlib stream may be split over several chunks, so their data is joined before
                // unpacking.
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (!sawHeader) { error = "the PNG has no header"; return false; }

        var stride = width * channels;
        // Each row has one filter byte before its pixels. With both sides at most 2048 this is at
        // most 16,779,264 bytes, however much the stream would unpack to, for reading stops when
        // the buffer is full.
        var raw = new byte[(stride + 1) * height];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read != raw.Length) { error = "the PNG's pixel data is short"; return false; }
        }
        catch (InvalidDataException) { error = "the PNG's pixel data is damaged"; return false; }

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var up = y == 0 ? Span<byte>.Empty : pixels.AsSpan((y - 1) * stride, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are the same channel one pixel to the left (a), above (b) and
                // above left (c), or 0 outside the picture. They are decoded values, so rows must
                // go top down and bytes left to right.
                int a = i >= channels ? dst[i - channels] : 0;
                int b = up.IsEmpty ? 0 : up[i];
                int c = i >= channels && !up.IsEmpty ? up[i - channels] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => -1,
                };
                // Predictions from known filters are never negative, so -1 can mark an unknown
                // one.
                if (pred < 0) { error = "unknown PNG filter"; return false; }
                dst[i] = (byte)(src[i] + pred);
            }
        }
        if (channels == 4) rgba = pixels;
        else
        {
            rgba = new byte[width * height * 4];
            for (int s = 0, d = 0; s < pixels.Length; s += 3, d += 4)
            {
                rgba[d] = pixels[s]; rgba[d + 1] = pixels[s + 1]; rgba[d + 2] = pixels[s + 2]; rgba[d + 3] = 255;
            }
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. Ties go to a, then b, as the PNG standard fixes:
    /// for a 16, b 10, c 12 the estimate is 14, a and c are both 2 away, and a wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The type must be four ASCII characters. The length field counts the data alone, so an empty
    /// chunk still takes 12 bytes.
    /// </summary>
    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // Type and data are joined in one array because Crc takes a single span.
        var crcInput = new byte[4 + data.Length];
        head[4..].CopyTo(crcInput);
        data.CopyTo(crcInput.AsSpan(4));
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(crcInput));
        s.Write(crc);
    }

    /// <summary>
    /// Standard CRC-32 as PNG uses it: starts from all ones, takes one table step per byte and
    /// inverts the result.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Entry n is what eight single-bit steps make of the byte n, which lets Crc handle a byte per
    /// lookup. For 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
