using System.Security.Cryptography;
using System.Text;

namespace Tandrel.Server.Accounts;

/// <summary>Random bearer secrets (session and reset tokens); only their SHA-256 is ever stored.</summary>
internal static class SecretTokens
{
    public static string Create() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) => HashOf(token.AsSpan());

    /// <summary>The lower-case hex SHA-256 of the token's UTF-8 bytes (the stored form).</summary>
    public static string HashOf(ReadOnlySpan<char> token)
    {
        // A bearer token is short: its bytes stay on the stack (a long text takes a pooled buffer).
        var length = Encoding.UTF8.GetMaxByteCount(token.Length);
        byte[]? pooled = length > 512 ? System.Buffers.ArrayPool<byte>.Shared.Rent(length) : null;
        Span<byte> bytes = pooled ?? stackalloc byte[512];
        try
        {
            Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(bytes[..Encoding.UTF8.GetBytes(token, bytes)], hash);
            return Convert.ToHexStringLower(hash);
        }
        finally
        {
            if (pooled is not null) System.Buffers.ArrayPool<byte>.Shared.Return(pooled);
        }
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
