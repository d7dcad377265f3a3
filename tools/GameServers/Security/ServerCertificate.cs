using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;

namespace GameServers.Security;

/// <summary>
/// The certificate the servers present over TLS: the operator's (two PEM files named by the
/// settings), or one the servers make themselves at their first start and keep in their data
/// folder. A self-made certificate is trusted by nobody; clients pin the SHA-256 fingerprint of its
/// public key, and a renewal keeps the key, so a renewed certificate keeps the pin.
/// </summary>
internal static class ServerCertificate
{
    public const string CertificateFileName = "tls-certificate.pem";
    public const string KeyFileName = "tls-key.pem";

    /// <summary>How long a self-made certificate is valid.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(730);

    /// <summary>A self-made certificate this close to its end is replaced at start.</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OthersAny = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>The certificate the settings name, or the self-made one of the data folder (made when missing or about to expire).</summary>
    /// <exception cref="InvalidDataException">A certificate or key file cannot be read; it is never overwritten.</exception>
    public static X509Certificate2 Load(GameServerOptions options, IPAddress address, DateTimeOffset now)
    {
        if (options.TlsCertificateFile is { } certificateFile && options.TlsKeyFile is { } keyFile)
        {
            WarnIfOthersMayRead(keyFile);
            return Read(certificateFile, keyFile);
        }

        var certificatePath = Path.Combine(options.DataFolder, CertificateFileName);
        var keyPath = Path.Combine(options.DataFolder, KeyFileName);
        if (File.Exists(certificatePath) && File.Exists(keyPath))
        {
            var existing = Read(certificatePath, keyPath);
            if (existing.NotAfter.ToUniversalTime() - now.UtcDateTime > RenewBefore)
            {
                KeepOwnerOnly(keyPath);
                return existing;
            }

            EngineLog.Info($"The servers' certificate ends {existing.NotAfter:u}; making a new one.");
            existing.Dispose();
        }

        Make(certificatePath, keyPath, address, now);
        return Read(certificatePath, keyPath);
    }

    private static void Make(string certificatePath, string keyPath, IPAddress address, DateTimeOffset now)
    {
        // A key already there is kept (a renewal, or a first start stopped between the two files), so the
        // pin holds; the key is written before the certificate, and only when new, so a stop between the
        // two never leaves a certificate over another key.
        var kept = File.Exists(keyPath);
        using var key = kept ? ReadKey(keyPath) : ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=GameServers development", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(address);
        if (!address.Equals(IPAddress.Loopback))
        {
            names.AddIpAddress(IPAddress.Loopback);
        }

        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now + Lifetime);

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyPath))!);
        if (!kept)
        {
            WriteReplacing(keyPath, key.ExportPkcs8PrivateKeyPem(), ownerOnly: true);
        }

        WriteReplacing(certificatePath, certificate.ExportCertificatePem(), ownerOnly: false);
        EngineLog.Info($"Made the servers' certificate {certificatePath} (public key SHA-256 {Net.TlsFingerprint.Of(certificate)}) over {(kept ? "the kept" : "a new")} key {keyPath}.");
    }

    private static ECDsa ReadKey(string keyPath)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(keyPath));
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            key.Dispose();
            throw new InvalidDataException(
                $"The servers' TLS key {keyPath} cannot be read ({e.Message}). Mend or remove it (the servers make a new key and certificate when neither exists).", e);
        }
    }

    private static X509Certificate2 Read(string certificatePath, string keyPath)
    {
        try
        {
            using var pem = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
            // Through PKCS#12: every platform's TLS layer can then use the private key.
            return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException(
                $"The servers' TLS certificate {certificatePath} with key {keyPath} cannot be read ({e.Message}). "
                + "Mend or remove both files (the servers make a new certificate when neither exists).", e);
        }
    }

    /// <summary>Writes through a temporary file that is renamed over the old one, so no half-written file is ever read.</summary>
    private static void WriteReplacing(string path, string text, bool ownerOnly)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        File.Delete(temporary);
        using (var file = new FileStream(temporary, options))
        using (var writer = new StreamWriter(file))
        {
            writer.Write(text);
            writer.Flush();
            file.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static void KeepOwnerOnly(string keyPath)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(keyPath) & OthersAny) != 0)
        {
            File.SetUnixFileMode(keyPath, OwnerOnly);
            EngineLog.Warning($"The servers' key {keyPath} was readable by others; it is owner-only again.");
        }
    }

    private static void WarnIfOthersMayRead(string keyPath)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(keyPath) && (File.GetUnixFileMode(keyPath) & OthersAny) != 0)
        {
            EngineLog.Warning($"The servers' key {keyPath} is readable by other users; make it owner-only (chmod 600).");
        }
    }
}
