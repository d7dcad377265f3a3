using Engine;

/// <summary>Makes panel instances from the templates among the app's built-in resources.</summary>
internal static class PanelTemplates
{
    public static GameObject Instantiate(string path, GameObject? parent) => BuiltinResources.LoadAsset(path).Instantiate(parent);
}
