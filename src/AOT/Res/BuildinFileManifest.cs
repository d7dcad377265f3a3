/// <summary>The built-in resource "BuildinFileManifest": names of the content files shipped inside the app.</summary>
internal class BuildinFileManifest
{
    /// <summary>The resource name.</summary>
    public const string ResourceName = "BuildinFileManifest";

    /// <summary>Names of the content files shipped inside the app.</summary>
    public List<string> BuildinFiles = [];
}
