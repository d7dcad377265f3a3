using Assets;

/// <summary>Synchronous reads of raw files of the downloaded content, through the asset package manager.</summary>
internal static class ContentFiles
{
    /// <summary>The text of the raw file at <paramref name="location"/> of the default package, or null when it cannot be read.</summary>
    public static string? LoadRawText(string location)
    {
        var package = AssetSystem.DefaultPackage;
        if (package is null)
        {
            return null;
        }

        var handle = package.LoadRawFileSync(location);
        return handle.Status == OperationStatus.Succeeded ? handle.Text : null;
    }
}
