using Engine.UI;
using Raylib_cs;
using V2 = System.Numerics.Vector2;

namespace Engine.Graphics;

/// <summary>
/// Draws a region of a texture at its object's position: a sprite of an atlas by name
/// (<see cref="SpriteName"/>, "atlas/sprite"), a whole image by asset name (<see cref="Texture"/>),
/// or a frame set directly (<see cref="Frame"/>). Canvas units, y up; the sprite sits on its pivot at
/// the object's world position, scaled by the object's world scale and <see cref="Scale"/>, turned by
/// <see cref="Rotation"/>. What it shows is loaded when first drawn and released when it is destroyed.
/// </summary>
public class Sprite : Component, ISpriteDrawable, ITinted
{
    private readonly ImageSlot slot = new();
    private ResolvedImage image;

    /// <summary>The sprite's name, "atlas/sprite"; setting it replaces <see cref="Texture"/> and <see cref="Frame"/>.</summary>
    public string? SpriteName
    {
        get => slot.SpriteName;
        set => slot.ShowSprite(value);
    }

    /// <summary>A whole image by asset name (content, else built-in); setting it replaces the sprite name and frame.</summary>
    public string? Texture
    {
        get => slot.TextureName;
        set => slot.ShowTexture(value);
    }

    /// <summary>The frame drawn: set directly (animations do), or the one the sprite name resolved to; null for a whole image.</summary>
    public SpriteFrame? Frame
    {
        get => slot.Frame;
        set => slot.ShowFrame(value);
    }

    /// <summary>Size in canvas units before scaling; zero (the default) is the region's size in pixels.</summary>
    public Vector2 Size { get; set; }

    /// <summary>The point placed at the position, in fractions of the sprite ((0, 0) bottom-left); null takes the frame's pivot.</summary>
    public Vector2? Pivot { get; set; }

    /// <summary>Degrees, clockwise on screen, around the pivot.</summary>
    public float Rotation { get; set; }

    /// <summary>Scale on top of the object's world scale.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Mirrors the image left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the image top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>Multiplies the image's colours; its alpha fades the sprite.</summary>
    public UI.Color Color { get; set; } = UI.Color.White;

    /// <summary>Draw order: higher draws on top. Sprites of one order are grouped by texture.</summary>
    public int DrawOrder { get; set; }

    /// <summary>Under the UI (default) or over it.</summary>
    public SpriteLayer Layer { get; set; }

    /// <summary>True when the image could not be loaded and the placeholder is drawn.</summary>
    public bool ShowsPlaceholder => image.IsPlaceholder;

    int ISpriteDrawable.RendererIndex { get; set; } = -1;

    bool ISpriteDrawable.Prepare(out uint textureId)
    {
        textureId = 0;
        if (Color.A == 0 || !slot.TryResolve(out image) || image.Texture.Id == 0)
        {
            return false;
        }

        textureId = image.Texture.Id;
        return true;
    }

    void ISpriteDrawable.Draw()
    {
        var scale = GameObject.WorldScale * Scale;
        var size = Size == Vector2.Zero ? new Vector2(image.Source.Width, image.Source.Height) : Size;
        var width = size.X * scale.X * UICanvas.Scale;
        var height = size.Y * scale.Y * UICanvas.Scale;
        if (width == 0 || height == 0)
        {
            return;
        }

        var pivot = Pivot ?? image.Pivot;
        var at = UICanvas.CanvasToWindow(GameObject.WorldPosition);
        var source = image.Source;
        // A negative scale mirrors the same way as a flip.
        if (FlipX != (width < 0))
        {
            source.Width = -source.Width;
        }

        if (FlipY != (height < 0))
        {
            source.Height = -source.Height;
        }

        width = MathF.Abs(width);
        height = MathF.Abs(height);
        var origin = new V2(pivot.X * width, (1 - pivot.Y) * height);
        DrawList.Texture(image.Texture, source, new Rectangle(at.X, at.Y, width, height), origin, Rotation, Draw2D.ToRaylib(Color));
    }

    protected internal override void Awake() => SpriteRenderer.Add(this);

    protected internal override void OnDestroy()
    {
        SpriteRenderer.Remove(this);
        slot.Release();
    }
}
