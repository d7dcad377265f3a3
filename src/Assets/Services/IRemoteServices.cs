namespace Assets;

/// <summary>Gives the remote addresses of a package file: a main one and a fallback tried after a failure.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}
