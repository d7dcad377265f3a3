namespace Engine.Graphics;

/// <summary>
/// One named image of the store: read and decoded in the background, uploaded on the main thread,
/// shared by its handles, unloaded when the last one is released.
/// </summary>
internal sealed class TextureEntry
{
    private static readonly SendOrPostCallback TakeUpCallback = static state => ((TextureEntry)state!).TakeUp();
    private readonly List<Action> whenDone = [];
    private DecodedImage? decoded;
    private string? failure;

    public TextureEntry(string name, int generation)
    {
        Name = name;
        Generation = generation;
    }

    public string Name { get; }

    public int Generation { get; }

    public int References { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>The uploaded image, or null while loading and after a failure.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Why the image cannot be shown; "" otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Starts reading and decoding; the result is taken up on the main thread at the start of a later frame.</summary>
    public void Begin(Func<Task<byte[]>> read)
    {
        BackgroundRead.Start(this, read, static (entry, task) => entry.Decode(task), TakeUpCallback);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once loading has ended (at once when it has).</summary>
    public void WhenDone(Action action)
    {
        if (IsDone)
        {
            action();
        }
        else
        {
            whenDone.Add(action);
        }
    }

    /// <summary>Unloads the texture and drops a decoded image not yet uploaded.</summary>
    public void Unload()
    {
        if (Texture is { } texture)
        {
            TextureStore.Forget(texture);
            texture.Unload();
            Texture = null;
        }

        Interlocked.Exchange(ref decoded, null)?.Dispose();
    }

    private void Decode(Task<byte[]> read)
    {
        try
        {
            decoded = DecodedImage.Decode(read.GetAwaiter().GetResult(), TextureStore.MaxSide);
        }
        catch (Exception e) when (BackgroundRead.IsReadFailure(e))
        {
            failure = e.Message;
        }
    }

    private void TakeUp()
    {
        if (!TextureStore.Owns(this))
        {
            // Released or forgotten while it was loading.
            Unload();
            return;
        }

        if (decoded is { } image)
        {
            failure = TextureStore.Upload(this, image, out var texture);
            Texture = texture;
            Interlocked.Exchange(ref decoded, null)?.Dispose();
        }

        if (failure is not null)
        {
            Error = failure;
            EngineLog.Warning($"Image \"{Name}\" cannot be shown ({failure}); drawing a placeholder.");
        }

        IsDone = true;
        foreach (var action in whenDone)
        {
            try
            {
                action();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error($"A callback waiting for image \"{Name}\" failed: {e}");
            }
        }

        whenDone.Clear();
    }
}
