namespace Engine.Graphics;

/// <summary>One named atlas of the store: its table read and parsed in the background, then its pages loaded as textures.</summary>
internal sealed class AtlasEntry
{
    private static readonly SendOrPostCallback TakeUpCallback = static state => ((AtlasEntry)state!).TakeUp();
    private SpriteAtlas? parsed;
    private string[] pageNames = [];
    private string? failure;
    private int pagesWaiting;

    public AtlasEntry(string name, int generation)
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

    /// <summary>The atlas once its table is read (its pages may still load), else null.</summary>
    public SpriteAtlas? Atlas { get; private set; }

    public string Error { get; private set; } = "";

    public void Begin()
    {
        BackgroundRead.Start(this, () => Textures.ReadAsset(Atlases.TableName(Name)), static (entry, task) => entry.Parse(task), TakeUpCallback);
    }

    public void Unload()
    {
        if (Atlas is { } atlas)
        {
            foreach (var page in atlas.Pages)
            {
                page?.Release();
            }

            atlas.SetPages([]);
        }

        Atlas = null;
    }

    private void Parse(Task<byte[]> read)
    {
        try
        {
            (parsed, pageNames) = AtlasTable.Parse(Name, read.GetAwaiter().GetResult());
        }
        catch (Exception e) when (BackgroundRead.IsReadFailure(e))
        {
            failure = e.Message;
        }
    }

    private void TakeUp()
    {
        if (!AtlasStore.Owns(this))
        {
            return;
        }

        if (failure is not null || parsed is null)
        {
            Error = failure ?? "its table could not be read";
            EngineLog.Warning($"Atlas \"{Name}\" cannot be shown ({Error}); its sprites draw a placeholder.");
            IsDone = true;
            return;
        }

        var handles = new TextureHandle?[pageNames.Length];
        for (var i = 0; i < handles.Length; i++)
        {
            handles[i] = Textures.Load(pageNames[i]);
        }

        parsed.SetPages(handles);
        Atlas = parsed;
        pagesWaiting = handles.Length;
        foreach (var handle in handles)
        {
            handle!.WhenDone(PageDone);
        }
    }

    private void PageDone()
    {
        if (--pagesWaiting == 0)
        {
            IsDone = true;
        }
    }
}
