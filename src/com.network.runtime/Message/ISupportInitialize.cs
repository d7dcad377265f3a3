namespace Net;

/// <summary>Initialisation hooks of a message; the decoder calls <see cref="EndInit"/> after decoding a message.</summary>
public interface ISupportInitialize
{
    void BeginInit();

    void EndInit();
}
