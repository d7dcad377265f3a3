namespace CodeLoader;

/// <summary>A code assembly that could not be loaded; the message names it and why.</summary>
public sealed class CodeLoadException(string message, Exception? inner = null) : Exception(message, inner);
