using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The view every game screen is seen through. The desktop build has no 3D camera; it holds the
/// backdrop colour the game's root paints behind its screens (the root draws it itself, because the
/// launcher's root object, which holds the game's root, is drawn before this top-level object).
/// </summary>
public sealed class BattleCamera : Component
{
    public Color Background { get; set; } = new(18, 52, 86);

    protected override void Awake() => GameObject.MarkSurvivesSceneChange();
}
