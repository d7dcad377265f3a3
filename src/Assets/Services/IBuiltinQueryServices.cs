namespace Assets;

/// <summary>Answers whether a package file ships inside the app's built-in content folder.</summary>
public interface IBuiltinQueryServices
{
    bool QueryStreamingAssets(string packageName, string fileName);
}
