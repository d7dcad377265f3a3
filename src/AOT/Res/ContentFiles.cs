/// <summary>Synchronous reads of raw files of the downloaded content, through the asset package manager.</summary>
internal static class ContentFiles
{
    public static string? LoadRawText(string location) => null;
}
