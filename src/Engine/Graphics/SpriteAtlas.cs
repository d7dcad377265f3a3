namespace Engine.Graphics;

/// <summary>
/// A packed atlas: pages of sprites, and the table of their names, regions, pivots, nine-slice
/// borders and animations. Loaded through an <see cref="AtlasHandle"/> (<see cref="Atlases.Load"/>).
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, SpriteFrame> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAnimation> animations = new(StringComparer.Ordinal);
    private TextureHandle?[] pages = [];

    internal SpriteAtlas(string name) => Name = name;

    /// <summary>The atlas's name: its folder's name in the content source.</summary>
    public string Name { get; }

    /// <summary>How many pages it has.</summary>
    public int PageCount => pages.Length;

    /// <summary>Names of its sprites.</summary>
    public IEnumerable<string> SpriteNames => sprites.Keys;

    /// <summary>Names of its animations.</summary>
    public IEnumerable<string> AnimationNames => animations.Keys;

    /// <summary>The sprite of that name, or null.</summary>
    public SpriteFrame? Find(string sprite) => sprites.GetValueOrDefault(sprite);

    /// <summary>The animation of that name, or null.</summary>
    public SpriteAnimation? FindAnimation(string animation) => animations.GetValueOrDefault(animation);

    /// <summary>A page's texture (the placeholder when it could not be loaded), or null while it loads.</summary>
    public Texture? PageTexture(int page) => (uint)page < (uint)pages.Length ? pages[page]?.Texture : null;

    internal void Add(SpriteFrame frame) => sprites[frame.Name] = frame;

    internal void Add(SpriteAnimation animation) => animations[animation.Name] = animation;

    internal void SetPages(TextureHandle?[] handles) => pages = handles;

    internal TextureHandle?[] Pages => pages;
}
