namespace Engine;

/// <summary>A response body longer than the request accepts.</summary>
internal sealed class BodyOverLimitException(string message) : Exception(message);
