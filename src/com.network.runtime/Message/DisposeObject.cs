namespace Net;

/// <summary>Base of disposable message-like objects; its text form is its type's short name.</summary>
public abstract class DisposeObject : Object, IDisposable, ISupportInitialize
{
    public virtual void Dispose()
    {
    }

    public virtual void BeginInit()
    {
    }

    public virtual void EndInit()
    {
    }

    public override string ToString() => GetType().Name;
}
