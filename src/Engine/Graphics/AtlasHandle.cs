namespace Engine.Graphics;

/// <summary>
/// One reference to a named atlas: its table and pages load in the background; a routine can wait
/// for it. Release it when done; the pages are unloaded when the atlas's last handle is released.
/// </summary>
public sealed class AtlasHandle : IOperation
{
    private AtlasEntry? entry;

    internal AtlasHandle(AtlasEntry entry)
    {
        this.entry = entry;
        Name = entry.Name;
    }

    /// <summary>The atlas's name.</summary>
    public string Name { get; }

    /// <summary>True once the table and every page are loaded or have failed (and always after <see cref="Release"/>).</summary>
    public bool IsDone => entry is not { IsDone: false } || !AtlasStore.Owns(entry);

    /// <summary>True when the table could not be read; <see cref="Error"/> says why.</summary>
    public bool IsFailed => entry is { IsDone: true, Atlas: null } && AtlasStore.Owns(entry);

    public string Error => entry?.Error ?? "";

    /// <summary>The atlas once its table is read, else null.</summary>
    public SpriteAtlas? Atlas => entry is { } e && AtlasStore.Owns(e) ? e.Atlas : null;

    /// <summary>False once released.</summary>
    public bool IsValid => entry is not null;

    /// <summary>Gives the reference up; further calls do nothing.</summary>
    public void Release()
    {
        if (entry is { } e)
        {
            entry = null;
            AtlasStore.Release(e);
        }
    }
}
