using Raylib_cs;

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
    private Texture? uploading;
    private int uploadedRows;

    public TextureEntry(string name, int generation)
    {
        Name = name;
        Generation = generation;
    }

    public string Name { get; }

    public int Generation { get; }

    public int References { get; set; }

    /// <summary>Set when its last handle is released; it is out of the store for good.</summary>
    public bool Released { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>The uploaded image, or null while loading and after a failure.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Why the image cannot be shown; "" otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Starts reading and decoding; the result is taken up on the main thread at the start of a later frame.</summary>
    public void Begin(Func<Task<byte[]>> read)
    {
        BackgroundRead.StartHeld(this, read, static bytes => DecodedImage.BytesOf(bytes, TextureStore.MaxSide), static (entry, task, reservation) => entry.Decode(task, reservation), TakeUpCallback);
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
        foreach (var texture in new[] { Texture, uploading })
        {
            if (texture is not null)
            {
                TextureStore.Forget(texture);
                texture.Unload();
            }
        }

        Texture = null;
        uploading = null;

        Interlocked.Exchange(ref decoded, null)?.Dispose();
    }

    private void Decode(Task<byte[]> read, DecodeBudget.Reservation reservation)
    {
        try
        {
            decoded = DecodedImage.Decode(read.GetAwaiter().GetResult(), TextureStore.MaxSide, reservation);
        }
        catch (Exception e) when (BackgroundRead.IsReadFailure(e))
        {
            // The decode gave the reservation back; a failed read had none.
            failure = e.Message;
        }
    }

    /// <summary>Uploads the next rows of a staged upload, about <paramref name="bytes"/> of them; true once the whole image is up.</summary>
    public unsafe bool UploadRows(long bytes)
    {
        if (uploading is not { } texture || decoded is not { } image)
        {
            return true;
        }

        var stride = image.Width * 4;
        var rows = (int)Math.Clamp(bytes / stride, 1, image.Height - uploadedRows);
        var data = (byte*)image.Image.Data + ((long)uploadedRows * stride);
        Raylib.UpdateTextureRec(texture.Native, new Rectangle(0, uploadedRows, image.Width, rows), data);
        uploadedRows += rows;

        // An invisible draw that samples every 64-pixel tile of the band makes a software renderer lay each band out in the
        // frame that sent it, instead of the whole texture in the first frame that draws it.
        var sampled = new Rectangle(0, uploadedRows - rows, image.Width, rows);
        Raylib.DrawTexturePro(texture.Native, sampled, new Rectangle(0, 0, MathF.Ceiling(image.Width / 64f), MathF.Ceiling(rows / 64f)), System.Numerics.Vector2.Zero, 0, new Color(255, 255, 255, 0));
        if (uploadedRows < image.Height)
        {
            return false;
        }

        Texture = texture;
        uploading = null;
        Interlocked.Exchange(ref decoded, null)?.Dispose();
        Finish();
        return true;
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
            failure = TextureStore.StartUpload(this, image, out var texture, out var staged);
            if (staged)
            {
                // Large images go up a band of rows per frame, so no frame waits for the whole upload.
                uploading = texture;
                return;
            }

            Texture = texture;
            Interlocked.Exchange(ref decoded, null)?.Dispose();
        }

        Finish();
    }

    private void Finish()
    {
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
