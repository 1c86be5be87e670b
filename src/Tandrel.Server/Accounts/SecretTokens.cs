using System.Security.Cryptography;
using System.Text;

namespace Tandrel.Server.Accounts;

/// <summary>Random bearer secrets (session and reset tokens); only their SHA-256 is ever stored.</summary>
internal static class SecretTokens
{
    public static string Create() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
