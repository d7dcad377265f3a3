namespace Engine.Graphics;

/// <summary>
/// Draws the live sprites and particle emitters of the scene, in two passes around the UI. Within a
/// pass they draw by <see cref="Sprite.DrawOrder"/>, and within one order grouped by texture, so that
/// the sprites of one atlas page go to the graphics card in one batch. Allocates nothing per frame.
/// </summary>
internal static class SpriteRenderer
{
    private static readonly List<ISpriteDrawable> Registered = [];

    // Draw order, then texture (so that one page draws in one batch), then age; a cached delegate, so sorting allocates nothing.
    private static readonly Comparison<Item> ByOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Texture != b.Texture ? a.Texture.CompareTo(b.Texture) : a.Sequence.CompareTo(b.Sequence);
    private static Item[] items = new Item[256];
    private static int count;

    /// <summary>Texture changes in the last frame's passes (each starts a new batch on the graphics card).</summary>
    public static int LastBatchCount { get; private set; }

    /// <summary>Sprites and emitters drawn in the last frame.</summary>
    public static int LastDrawCount { get; private set; }

    public static void Add(ISpriteDrawable drawable)
    {
        drawable.RendererIndex = Registered.Count;
        Registered.Add(drawable);
    }

    public static void Remove(ISpriteDrawable drawable)
    {
        var index = drawable.RendererIndex;
        if ((uint)index >= (uint)Registered.Count || Registered[index] != drawable)
        {
            return;
        }

        var last = Registered[^1];
        Registered[index] = last;
        last.RendererIndex = index;
        Registered.RemoveAt(Registered.Count - 1);
        drawable.RendererIndex = -1;
    }

    public static void DrawBelowUI()
    {
        LastBatchCount = 0;
        LastDrawCount = 0;
        Draw(SpriteLayer.BelowUI);
    }

    public static void DrawAboveUI() => Draw(SpriteLayer.AboveUI);

    internal static void Clear() => Registered.Clear();

    private static void Draw(SpriteLayer layer)
    {
        count = 0;
        for (var i = 0; i < Registered.Count; i++)
        {
            var d = Registered[i];
            var component = (Component)d;
            if (d.Layer != layer || !component.IsAlive || !component.Enabled || !component.GameObject.ActiveInHierarchy
                || !d.Prepare(out var texture))
            {
                continue;
            }

            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }

            items[count++] = new Item(d.DrawOrder, texture, component.Sequence, d);
        }

        items.AsSpan(0, count).Sort(ByOrder);

        var batches = 0;
        var current = uint.MaxValue;
        for (var i = 0; i < count; i++)
        {
            if (items[i].Texture != current)
            {
                current = items[i].Texture;
                batches++;
            }

            items[i].Drawable.Draw();
        }

        LastBatchCount += batches;
        LastDrawCount += count;
        Array.Clear(items, 0, count);
    }


    private readonly record struct Item(int Order, uint Texture, long Sequence, ISpriteDrawable Drawable);
}
