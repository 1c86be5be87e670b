using System.Globalization;
using System.Security.Cryptography;

namespace Tandrel.Server.Accounts;

/// <summary>Salted PBKDF2-HMAC-SHA256, stored as "pbkdf2-sha256$iterations$salt$hash" (Base64 parts).</summary>
internal sealed class PasswordHasher
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private readonly int _iterations;
    private readonly Lazy<string> _dummy;

    /// <summary>
    /// Stored instead of a hash for an account that has no password (the demo world's): no password matches it,
    /// and checking one against it costs what a real check costs.
    /// </summary>
    public const string NoPassword = "!no-password";

    public PasswordHasher(int iterations)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(iterations));
        _iterations = iterations;
        _dummy = new Lazy<string>(() => Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(16))));
    }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, _iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${_iterations.ToString(CultureInfo.InvariantCulture)}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>True when <paramref name="stored"/> was made with fewer iterations than new hashes get (or is no hash of ours).</summary>
    public bool NeedsRehash(string stored)
    {
        var parts = stored.Split('$');
        return parts.Length != 4 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations)
            || iterations < _iterations;
    }

    public bool Verify(string password, string stored)
    {
        if (stored == NoPassword)
        {
            VerifyDummy(password);
            return false;
        }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256"
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the same work as a real check, so an unknown address answers no faster than a wrong password.</summary>
    public void VerifyDummy(string password) => Verify(password, _dummy.Value);
}
