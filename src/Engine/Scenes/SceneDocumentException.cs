namespace Engine;

/// <summary>A scene or scene-asset document that cannot be loaded: names the document and the item at fault.</summary>
public sealed class SceneDocumentException : Exception
{
    public SceneDocumentException(string documentName, string item, string problem, Exception? inner = null)
        : base($"Scene document \"{documentName}\": {item}: {problem}", inner)
    {
        DocumentName = documentName;
        Item = item;
        Problem = problem;
    }

    /// <summary>The document's name (usually its resource path or location).</summary>
    public string DocumentName { get; }

    /// <summary>Where in the document the fault is, e.g. <c>object "Root/Bar", component UIImage, field FillAmount</c>.</summary>
    public string Item { get; }

    public string Problem { get; }
}
