namespace GameServers.Security;

/// <summary>A stored password: PBKDF2 with SHA-256 over a random salt. The password itself is never kept.</summary>
internal sealed class PasswordHash
{
    public const string Pbkdf2Sha256 = "PBKDF2-SHA256";

    public string Algorithm { get; set; } = Pbkdf2Sha256;

    public int Iterations { get; set; }

    public byte[] Salt { get; set; } = [];

    public byte[] Hash { get; set; } = [];
}
