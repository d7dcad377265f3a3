namespace Engine.Input;

/// <summary>A key that went down, or repeats while held (the system's auto-repeat).</summary>
/// <param name="Key">The key.</param>
/// <param name="IsRepeat">True for an auto-repeat of a key already held.</param>
public readonly record struct KeyEvent(Keys Key, bool IsRepeat);
