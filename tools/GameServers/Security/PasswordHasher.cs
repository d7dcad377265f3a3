/*
 * Turns a password into a salted PBKDF2 record and checks one by deriving again with the salt and
 * iteration count kept in that record, so records made under a different iteration setting still
 * verify.
 */
using System.Security.Cryptography;
using System.Text;

namespace GameServers.Security;

/// <summary>Salts, hashes and verifies passwords (PBKDF2, SHA-256, 16-byte random salt, 32-byte hash).</summary>
internal sealed class PasswordHasher
{
    private const int SaltSize = 16;
    private const int HashSize = 32;

    private readonly int iterations;
    private readonly PasswordHash decoy;

    public PasswordHasher(int iterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1000, nameof(iterations));
        this.iterations = iterations;
        // Needs the iterations field set first, because Hash reads it; the decoy thus costs as
        // much as a record made with the current setting.
        decoy = Hash("decoy password for unknown accounts");
    }

    public PasswordHash Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        return new PasswordHash
        {
            Iterations = iterations,
            Salt = salt,
            Hash = Derive(password, salt, iterations),
        };
    }

    /// <summary>Constant-time check of a password against a stored hash; a null hash (unknown account) costs the same and fails.</summary>
    public bool Verify(string password, PasswordHash? stored)
    {
        var target = stored ?? decoy;
        // A malformed record throws instead of passing for a wrong password; Derive yields 32
        // bytes, so a hash of any other length could never match.
        if (target.Algorithm != PasswordHash.Pbkdf2Sha256 || target.Iterations < 1 || target.Hash.Length != HashSize)
        {
            throw new InvalidOperationException($"A stored password hash has an unknown form ({target.Algorithm}, {target.Iterations} iterations).");
        }

        var derived = Derive(password, target.Salt, target.Iterations);
        // The null test stands last so the comparison also runs for an unknown account, and it
        // rejects even the decoy's own password.
        return CryptographicOperations.FixedTimeEquals(derived, target.Hash) && stored is not null;
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashSize);
}
