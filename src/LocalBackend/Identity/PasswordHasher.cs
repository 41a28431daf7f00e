// PBKDF2 password hashes with a per-user salt; the iteration count is kept in the hash so it can rise later.
using System.Security.Cryptography;
using System.Text;

namespace Tavu.LocalBackend.Identity;

/// <summary>
/// Turns a password into a self-describing string and checks a password against one. Hash joins
/// scheme, iteration count, salt and hash with '$'; Verify splits that string and derives again
/// with its salt and count. Strings made with different counts can therefore be checked side by
/// side.
/// </summary>
public static class PasswordHasher
{
    public const int MinIterations = 100_000;
    public const int DefaultIterations = 150_000;
    const int SaltBytes = 16, HashBytes = 32;
    const string Scheme = "pbkdf2-sha256";

    public static string Hash(string password, int iterations = DefaultIterations)
    {
        if (iterations < MinIterations) throw new ArgumentOutOfRangeException(nameof(iterations));
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // Base64 text has no '$', so what Hash writes splits into exactly four parts. Raising
        // MinIterations makes stored hashes with a lower count fail here.
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < MinIterations)
            return false;
        byte[] salt, expected;
        try { salt = Convert.FromBase64String(parts[2]); expected = Convert.FromBase64String(parts[3]); }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
