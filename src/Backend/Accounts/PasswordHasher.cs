/*
 * Turns a password into a Base64 hash and salt, and checks a typed password by deriving again with
 * the stored salt and iteration count.
 */
using System.Security.Cryptography;
using System.Text;

namespace Vornak.Backend.Accounts;

/// <summary>Salted PBKDF2-SHA256; the rounds are stored with each hash so the setting can rise later.</summary>
internal static class PasswordHasher
{
    const int SALT_BYTES = 16;
    const int HASH_BYTES = 32;

    /// <summary>
    /// Each call draws a new salt, so equal passwords give different hashes; store both results and
    /// the iteration count.
    /// </summary>
    public static (string Hash, string Salt) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        return (Convert.ToBase64String(Derive(password, salt, iterations)), Convert.ToBase64String(salt));
    }

    public static bool Verify(string password, string hash, string salt, int iterations)
    {
        byte[] expected, saltBytes;
        try
        {
            expected = Convert.FromBase64String(hash);
            saltBytes = Convert.FromBase64String(salt);
        }
        catch (FormatException)
        {
            return false;
        }
        // Pbkdf2 throws on a count of zero, so that is answered with false first.
        return iterations > 0 && CryptographicOperations.FixedTimeEquals(Derive(password, saltBytes, iterations), expected);
    }

    static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HASH_BYTES);
}
