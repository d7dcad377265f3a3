/// <summary>What the loading screen tells the player when a step of the update run has failed for good.</summary>
internal static class FailureTexts
{
    /// <summary>Characters of an operation's error text written to the logs (it may quote what a server sent).</summary>
    public const int MaxErrorLength = 1000;

    public const string Initialize = "资源初始化失败，请检查网络后重试";

    public const string UpdateVersion = "获取资源版本失败，请检查网络后重试";

    public const string UpdateManifest = "获取更新列表失败，请检查网络后重试";

    /// <summary>The manifest's signature does not match the configured key: nothing of that content is used.</summary>
    public const string ContentNotTrusted = "资源签名校验失败，内容不可信";

    /// <summary>This system's crypto library failed in the signature check.</summary>
    public const string SignatureUncheckable = "本机无法校验资源签名";

    public const string DownloadFiles = "资源下载失败，请检查网络后重试";

    /// <summary>The downloaded game code or the game's first objects could not be loaded (wrong content key, a missing or refused assembly, content without the game's code).</summary>
    public const string LoadCode = "游戏内容无法加载，请重试；仍然失败时请更新游戏";

    /// <summary>Shown from the retry until the step's own status text replaces it.</summary>
    public const string Retrying = "正在重试";
}
