namespace Net;

/// <summary>Base of the marker attributes that the type registry indexes.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public abstract class BaseAttribute : Attribute
{
}
