namespace Net;

/// <summary>Names a request's response type by its short name (for example "R2C_Login"); it is looked up as "Net." + name.</summary>
public sealed class ResponseTypeAttribute(string type) : BaseAttribute
{
    public string Type { get; } = type;
}
