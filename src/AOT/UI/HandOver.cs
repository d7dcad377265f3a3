/// <summary>The game's first objects, made from the downloaded content when loading has finished.</summary>
internal static class HandOver
{
    /// <summary>Locations in the order they are made; the last goes inside the launcher's root object.</summary>
    public static readonly (string Location, bool InsideRoot)[] Assets =
    [
        ("Assets/Artwork/_SceneInit/Android/PelskListener", false),
        ("Assets/Artwork/_SceneInit/BattleCameraRoot", false),
        ("Assets/Artwork/_SceneInit/Tempconfig", false),
        ("Assets/Artwork/_SceneInit/Root", true),
    ];
}
