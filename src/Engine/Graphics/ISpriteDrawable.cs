namespace Engine.Graphics;

/// <summary>A component the sprite renderer draws: a sprite or a particle emitter.</summary>
internal interface ISpriteDrawable
{
    SpriteLayer Layer { get; }

    int DrawOrder { get; }

    /// <summary>Index in the renderer's list, kept by the renderer.</summary>
    int RendererIndex { get; set; }

    /// <summary>Whether it draws this frame, and with which texture (batched by its id).</summary>
    bool Prepare(out uint textureId);

    void Draw();
}
