using System.IO.Compression;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tandrel.Server.Api;

/// <summary>
/// Pieces of reply bytes that are made once and sent in many replies (the request objects of an area's list), kept
/// in one buffer, with their gzip forms: each piece as a run of raw deflate blocks that ends on a byte boundary and
/// refers to nothing before it, so that any sequence of such runs, closed by <see cref="GzipReply"/>, is one valid
/// deflate stream. The gzip forms of a set are made together when a reply first needs them.
/// </summary>
internal sealed class ReplyPieces
{
    private readonly byte[] _plain;
    private readonly int[] _starts;
    private readonly bool _compress;
    private GzipBlocks? _gzip;

    /// <param name="plain">The pieces' plain bytes, one after the other.</param>
    /// <param name="starts">Where each piece starts in <paramref name="plain"/>, and then its length.</param>
    /// <param name="compress">Whether the gzip forms compress the bytes; false for short pieces, which are sent as
    /// stored blocks (a compressor of their own would cost more than it saves).</param>
    public ReplyPieces(byte[] plain, int[] starts, bool compress = true)
    {
        if (starts.Length == 0 || starts[0] != 0 || starts[^1] != plain.Length) throw new ArgumentException("The starts do not cover the bytes", nameof(starts));
        _plain = plain;
        _starts = starts;
        _compress = compress;
    }

    /// <summary>A set of one piece.</summary>
    public static ReplyPieces One(byte[] bytes, bool compress = true) => new(bytes, [0, bytes.Length], compress);

    /// <summary>The pieces <paramref name="pieces"/> joined into one set.</summary>
    public static ReplyPieces Of(IReadOnlyList<byte[]> pieces, bool compress = true)
    {
        var starts = new int[pieces.Count + 1];
        for (var i = 0; i < pieces.Count; i++) starts[i + 1] = checked(starts[i] + pieces[i].Length);
        var plain = new byte[starts[^1]];
        for (var i = 0; i < pieces.Count; i++) pieces[i].CopyTo(plain, starts[i]);
        return new ReplyPieces(plain, starts, compress);
    }

    public int Count => _starts.Length - 1;

    /// <summary>The plain bytes of all pieces.</summary>
    public int Length => _plain.Length;

    /// <summary>The plain bytes of piece <paramref name="index"/>.</summary>
    public ReadOnlySpan<byte> this[int index] => _plain.AsSpan(_starts[index], _starts[index + 1] - _starts[index]);

    public int LengthOf(int index) => _starts[index + 1] - _starts[index];

    /// <summary>The gzip forms of the pieces (made on first use; concurrent first uses wait for one making).</summary>
    public GzipBlocks Gzip => Volatile.Read(ref _gzip) ?? MakeGzip();

    private GzipBlocks MakeGzip()
    {
        lock (_starts)
        {
            if (_gzip is { } made) return made;
            var pieces = new GzipBlock[Count];
            var runs = new byte[Count][];
            var total = 0;
            for (var i = 0; i < Count; i++)
            {
                var bytes = this[i];
                runs[i] = _compress ? Deflate(bytes) : Stored(bytes);
                pieces[i] = new GzipBlock(total, runs[i].Length, Crc32.Update(0, bytes), Crc32.ShiftFor(bytes.Length));
                total = checked(total + runs[i].Length);
            }
            var data = new byte[total];
            for (var i = 0; i < Count; i++) runs[i].CopyTo(data, pieces[i].Start);
            var gzip = new GzipBlocks(data, pieces);
            Volatile.Write(ref _gzip, gzip);
            return gzip;
        }
    }

    /// <summary>Raw deflate of <paramref name="bytes"/> by a fresh compressor, ended by a sync flush (an empty stored block), with no final block.</summary>
    internal static byte[] Deflate(ReadOnlySpan<byte> bytes)
    {
        using var output = new MemoryStream(bytes.Length / 2 + 64);
        var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true);
        deflate.Write(bytes);
        deflate.Flush();
        var blocks = output.ToArray();
        // Disposing writes the final block after what was taken.
        deflate.Dispose();
        return blocks;
    }

    /// <summary><paramref name="bytes"/> as non-final stored blocks (at most 65,535 bytes each); nothing for no bytes.</summary>
    internal static byte[] Stored(ReadOnlySpan<byte> bytes)
    {
        var output = new byte[StoredLength(bytes.Length)];
        WriteStored(bytes, output);
        return output;
    }

    internal static int StoredLength(int length) => checked(length + 5 * ((length + ushort.MaxValue - 1) / ushort.MaxValue));

    /// <summary>Writes <see cref="Stored"/> of <paramref name="bytes"/> into <paramref name="output"/> and answers its length.</summary>
    internal static int WriteStored(ReadOnlySpan<byte> bytes, Span<byte> output)
    {
        var at = 0;
        while (!bytes.IsEmpty)
        {
            var length = Math.Min(bytes.Length, ushort.MaxValue);
            output[at] = 0; // not final, stored; the header's remaining bits pad to the byte boundary
            output[at + 1] = (byte)length;
            output[at + 2] = (byte)(length >> 8);
            output[at + 3] = (byte)~length;
            output[at + 4] = (byte)(~length >> 8);
            bytes[..length].CopyTo(output[(at + 5)..]);
            at += 5 + length;
            bytes = bytes[length..];
        }
        return at;
    }
}

/// <summary>The gzip forms of a set of pieces: their deflate runs in one buffer, and where each lies.</summary>
internal sealed record GzipBlocks(byte[] Data, GzipBlock[] Pieces);

/// <summary>One piece's deflate run in <see cref="GzipBlocks.Data"/>, the CRC-32 of its plain bytes, and x^(8·plain length) modulo the CRC polynomial (what appending the piece does to a running CRC).</summary>
internal readonly record struct GzipBlock(int Start, int Length, uint Crc, uint Shift);

/// <summary>
/// One part of a reply made of parts in order: piece <see cref="Index"/> of a ready-made set, or bytes of this reply
/// alone. Sent plain, the parts' bytes are joined; sent as gzip, the pieces' ready-made deflate runs are joined with
/// the other bytes as stored blocks, and the CRC of the whole is combined from the pieces' CRCs without reading
/// their plain bytes again.
/// </summary>
internal readonly record struct ReplyPart(ReplyPieces? Pieces, int Index, ReadOnlyMemory<byte> Other)
{
    /// <summary>The first (or only) piece of a set.</summary>
    public static implicit operator ReplyPart(ReplyPieces pieces) => new(pieces, 0, default);

    public static ReplyPart Bytes(ReadOnlyMemory<byte> bytes) => new(null, 0, bytes);

    public int Length => Pieces?.LengthOf(Index) ?? Other.Length;
}

/// <summary>Writes a list of <see cref="ReplyPart"/>s as one gzip member.</summary>
internal static class GzipReply
{
    // Magic, deflate, no flags, no time, no extra flags, unknown system.
    private static ReadOnlySpan<byte> Header => [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 255];

    // An empty final block with the fixed codes: the end of the deflate stream.
    private static ReadOnlySpan<byte> FinalBlock => [3, 0];

    /// <summary>The length of the gzip form of <paramref name="parts"/>; makes the pieces' compressed forms where missing.</summary>
    public static int Length(IReadOnlyList<ReplyPart> parts)
    {
        long length = Header.Length + FinalBlock.Length + 8;
        foreach (var part in parts)
            length += part.Pieces is { } pieces ? pieces.Gzip.Pieces[part.Index].Length : ReplyPieces.StoredLength(part.Other.Length);
        return checked((int)length);
    }

    /// <summary>Writes the gzip form into <paramref name="output"/>, which holds <see cref="Length"/> bytes, and answers the plain length.</summary>
    public static long Write(IReadOnlyList<ReplyPart> parts, Span<byte> output)
    {
        Header.CopyTo(output);
        var at = Header.Length;
        uint crc = 0;
        long plain = 0;
        foreach (var part in parts)
        {
            if (part.Pieces is { } pieces)
            {
                var gzip = pieces.Gzip;
                var block = gzip.Pieces[part.Index];
                gzip.Data.AsSpan(block.Start, block.Length).CopyTo(output[at..]);
                at += block.Length;
                crc = Crc32.Append(crc, block.Crc, block.Shift);
                plain += pieces.LengthOf(part.Index);
            }
            else if (!part.Other.IsEmpty)
            {
                var other = part.Other.Span;
                at += ReplyPieces.WriteStored(other, output[at..]);
                crc = Crc32.Update(crc, other);
                plain += other.Length;
            }
        }
        FinalBlock.CopyTo(output[at..]);
        at += FinalBlock.Length;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(output[at..], crc);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(output[(at + 4)..], (uint)plain);
        return plain;
    }
}

/// <summary>The CRC-32 of gzip (reflected, polynomial 0xEDB88320), with the combination of the CRCs of two runs.</summary>
internal static class Crc32
{
    private const uint Polynomial = 0xEDB88320;
    private static readonly uint[] Table = MakeTable();

    // x^(2^k) modulo the polynomial, k = 0..31.
    private static readonly uint[] PowersOfTwo = MakePowers();

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint[] MakePowers()
    {
        var powers = new uint[32];
        var p = 1u << 30; // x^1
        powers[0] = p;
        for (var k = 1; k < 32; k++) powers[k] = p = MultiplyBitwise(p, p);
        return powers;
    }

    /// <summary>The CRC of the bytes <paramref name="data"/> appended to bytes whose CRC is <paramref name="crc"/> (0 for none).</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        crc = ~crc;
        foreach (var b in data) crc = Table[(byte)(crc ^ b)] ^ (crc >> 8);
        return ~crc;
    }

    /// <summary>The CRC of a run with CRC <paramref name="crc"/> followed by a run with CRC <paramref name="next"/>, whose <see cref="ShiftFor"/> is <paramref name="nextShift"/>.</summary>
    public static uint Append(uint crc, uint next, uint nextShift) => Multiply(nextShift, crc) ^ next;

    /// <summary>x^(8·<paramref name="length"/>) modulo the polynomial.</summary>
    public static uint ShiftFor(long length)
    {
        var p = 1u << 31; // x^0
        var k = 3;
        for (var n = length; n != 0; n >>= 1, k++)
            if ((n & 1) != 0) p = Multiply(PowersOfTwo[k & 31], p);
        return p;
    }

    /// <summary>The product of two polynomials modulo the CRC polynomial, both in the reflected bit order.</summary>
    public static uint Multiply(uint a, uint b)
    {
        if (!Pclmulqdq.IsSupported) return MultiplyBitwise(a, b);
        // The 63-bit carry-less product, shifted left once, holds the low 32 coefficients (x^0..x^31) in its upper
        // half and the high ones (x^32..x^62) in its lower half; those are reduced by feeding four zero bytes.
        var product = Pclmulqdq.CarrylessMultiply(Vector128.CreateScalar((ulong)a), Vector128.CreateScalar((ulong)b), 0).ToScalar() << 1;
        var high = (uint)product;
        for (var i = 0; i < 4; i++) high = Table[(byte)high] ^ (high >> 8);
        return (uint)(product >> 32) ^ high;
    }

    /// <summary><see cref="Multiply"/> one bit at a time (the reference, and where the processor has no carry-less multiply).</summary>
    internal static uint MultiplyBitwise(uint a, uint b)
    {
        uint m = 1u << 31, p = 0;
        while (true)
        {
            if ((a & m) != 0)
            {
                p ^= b;
                if ((a & (m - 1)) == 0) break;
            }
            m >>= 1;
            if (m == 0) break;
            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }
        return p;
    }
}
