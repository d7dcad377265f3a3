using Engine.Graphics;

namespace Assets;

/// <summary>
/// An image asset loaded by location through the package manager: read (and unscrambled) and
/// decoded in the background, made a texture on the main thread. Succeeds with its
/// <see cref="Texture"/>; fails for a missing, truncated or non-PNG file, whose
/// <see cref="Texture"/> is then the placeholder. Every load of a location shares one texture;
/// <see cref="Release"/> gives this handle's reference up, and the last release unloads it.
/// </summary>
public sealed class ImageHandle : AssetOperation
{
    private readonly TextureHandle texture;

    internal ImageHandle(string location, TextureHandle texture)
    {
        Location = location;
        this.texture = texture;
    }

    public string Location { get; }

    /// <summary>The texture once succeeded, the placeholder once failed, null while loading or after release.</summary>
    public Texture? Texture => texture.Texture;

    /// <summary>The engine's handle of the same reference (what components take).</summary>
    public TextureHandle TextureHandle => texture;

    /// <summary>Gives the reference up; further calls do nothing.</summary>
    public void Release() => texture.Release();

    internal override void Begin() => Advance();

    internal override void Advance()
    {
        if (!texture.IsDone)
        {
            return;
        }

        if (texture.IsFailed)
        {
            FailQuietly($"Image \"{Location}\" could not be loaded: {texture.Error}");
        }
        else if (!texture.IsValid)
        {
            FailQuietly($"Image \"{Location}\" was released before it loaded");
        }
        else
        {
            Succeed();
        }
    }
}
