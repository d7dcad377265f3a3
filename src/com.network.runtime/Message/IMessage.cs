namespace Net;

/// <summary>Marks every message.</summary>
public interface IMessage
{
}
