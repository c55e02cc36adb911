using System.Security.Cryptography;
using System.Text;

namespace Kez.Server.Data;

/// <summary>Salted PBKDF2-SHA256 password hashes; the password itself is never stored.</summary>
public static class PasswordHasher
{
    public const int MinIterations = 100_000;
    const int SaltBytes = 16, HashBytes = 32;

    public static (byte[] Hash, byte[] Salt, int Iterations) Hash(string password, int iterations)
    {
        iterations = Math.Max(iterations, MinIterations);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Derive(password, salt, iterations), salt, iterations);
    }

    public static bool Verify(string password, byte[] hash, byte[] salt, int iterations) =>
        iterations >= 1 && CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), hash);

    /// <summary>The same work as a real check, so a missing login costs as much time as a wrong password.</summary>
    public static bool Waste(string password, int iterations)
    {
        Derive(password, new byte[SaltBytes], Math.Max(iterations, MinIterations));
        return false;
    }

    static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
