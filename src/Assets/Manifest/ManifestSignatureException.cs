namespace Assets.Manifest;

/// <summary>A manifest whose signature was refused, or could not be checked on this system.</summary>
internal sealed class ManifestSignatureException : Exception
{
    public ManifestSignatureException(ManifestSignatureFailure failure, string message, Exception? inner = null)
        : base(message, inner)
    {
        Failure = failure;
    }

    public ManifestSignatureFailure Failure { get; }
}
