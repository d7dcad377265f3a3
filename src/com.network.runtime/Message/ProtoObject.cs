namespace Net;

/// <summary>Base of Protocol Buffers messages: initialisation hooks and a deep copy.</summary>
public abstract class ProtoObject : Object, ISupportInitialize
{
    public virtual void BeginInit()
    {
    }

    public virtual void EndInit()
    {
    }

    public virtual void AfterEndInit()
    {
    }

    /// <summary>A deep copy: the object encoded and decoded again as its own runtime type.</summary>
    public object Clone()
    {
        var bytes = ProtobufHelper.ToBytes(this);
        return ProtobufHelper.FromBytes(GetType(), bytes, 0, bytes.Length);
    }
}
