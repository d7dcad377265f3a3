namespace Net;

/// <summary>
/// Base of every protocol message. Its text form, used by every log line that shows a message,
/// is a JSON object of the public fields and properties, with the values of secret-looking members
/// masked (see <see cref="MessageText"/>).
/// </summary>
public abstract class Object
{
    /// <summary>The message as a JSON object, secrets masked.</summary>
    public override string ToString() => MessageText.ToJson(this);
}
