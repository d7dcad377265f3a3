namespace Assets;

/// <summary>Why a manifest's signature was not accepted.</summary>
public enum ManifestSignatureFailure
{
    /// <summary>The signature was accepted, or the failure lay elsewhere.</summary>
    None = 0,

    /// <summary>The signature does not match the configured public key: the content is not trusted.</summary>
    NotTrusted = 1,

    /// <summary>This system could not run the check (its crypto library failed): the content cannot be trusted here.</summary>
    CannotCheck = 2,
}
