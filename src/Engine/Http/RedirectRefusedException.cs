namespace Engine;

/// <summary>A redirect that <see cref="HttpRedirects"/> does not follow; the message says why.</summary>
public sealed class RedirectRefusedException(string message) : Exception(message);
