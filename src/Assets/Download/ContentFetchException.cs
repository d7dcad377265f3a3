namespace Assets.Download;

/// <summary>A fetch of content that failed: connection, HTTP status, time-out, or bytes that are not the expected ones.</summary>
internal sealed class ContentFetchException(string message, Exception? inner = null) : Exception(message, inner);
