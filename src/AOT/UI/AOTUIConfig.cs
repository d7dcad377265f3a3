/// <summary>The launcher's panels: names, template paths among the built-in resources, and kinds.</summary>
internal static class AOTUIConfig
{
    /// <summary>The consent and loading panel.</summary>
    public static readonly string UIPrivacy = "UIPrivacy";

    /// <summary>Panel name to template path (a built-in resource).</summary>
    public static readonly Dictionary<string, string> uiDic = new()
    {
        [UIPrivacy] = "UI/UIPrivacyPanel",
    };

    /// <summary>Names of normal panels; any other name is a stacked panel.</summary>
    public static readonly Dictionary<string, int> uiNormalType = new()
    {
        [UIPrivacy] = 0,
    };
}
