using System.IO.Compression;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tandrel.Server.Api;

/// <summary>
/// A piece of reply bytes that is made once and sent in many replies, with its gzip form: a run of raw deflate
/// blocks that ends on a byte boundary and refers to nothing before it, so that any sequence of such runs, closed
/// by <see cref="GzipReply"/>, is one valid deflate stream. The compressed form is made on first use (a benign race
/// makes it twice; both threads make the same bytes).
/// </summary>
internal sealed class ReplyPiece
{
    private readonly bool _compress;
    private byte[]? _blocks;
    private uint _crc;
    private uint _shift;

    /// <param name="bytes">The piece as sent plain.</param>
    /// <param name="compress">Whether the gzip form compresses the bytes; false for short pieces, which are sent as a
    /// stored block (a compressor of its own would cost more than it saves).</param>
    public ReplyPiece(byte[] bytes, bool compress = true)
    {
        Bytes = bytes;
        _compress = compress;
        if (!compress) MakeBlocks();
    }

    /// <summary>The plain bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The deflate blocks of the gzip form.</summary>
    public byte[] Blocks => Volatile.Read(ref _blocks) ?? MakeBlocks();

    /// <summary>The CRC-32 of <see cref="Bytes"/> (valid once <see cref="Blocks"/> has been read).</summary>
    public uint Crc => _crc;

    /// <summary>x^(8·length) modulo the CRC polynomial: what appending this piece does to a running CRC (valid once <see cref="Blocks"/> has been read).</summary>
    public uint Shift => _shift;

    private byte[] MakeBlocks()
    {
        _crc = Crc32.Update(0, Bytes);
        _shift = Crc32.ShiftFor(Bytes.Length);
        var blocks = _compress ? Deflate(Bytes) : Stored(Bytes);
        Volatile.Write(ref _blocks, blocks);
        return blocks;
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

/// <summary>
/// A reply made of parts in order: ready-made pieces, and bytes of this reply alone. Sent plain, the parts' bytes
/// are joined; sent as gzip, the pieces' ready-made deflate blocks are joined with the other bytes as stored
/// blocks, and the CRC of the whole is combined from the pieces' CRCs without reading their plain bytes again.
/// </summary>
internal readonly record struct ReplyPart(ReplyPiece? Piece, ReadOnlyMemory<byte> Other)
{
    public static implicit operator ReplyPart(ReplyPiece piece) => new(piece, default);

    public int Length => Piece?.Bytes.Length ?? Other.Length;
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
            length += part.Piece is { } piece ? piece.Blocks.Length : ReplyPiece.StoredLength(part.Other.Length);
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
            if (part.Piece is { } piece)
            {
                var blocks = piece.Blocks;
                blocks.CopyTo(output[at..]);
                at += blocks.Length;
                crc = Crc32.Append(crc, piece.Crc, piece.Shift);
                plain += piece.Bytes.Length;
            }
            else if (!part.Other.IsEmpty)
            {
                var other = part.Other.Span;
                at += ReplyPiece.WriteStored(other, output[at..]);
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
