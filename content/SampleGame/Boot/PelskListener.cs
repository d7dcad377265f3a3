using Engine;

namespace SampleGame;

/// <summary>
/// Stands for the platform SDK's login listener. A desktop build has no platform SDK, so the platform
/// user id sent with the login stays empty unless the scene asset sets one.
/// </summary>
public sealed class PelskListener : Component
{
    /// <summary>Platform user id carried by the account and gate logins.</summary>
    public string Uid { get; set; } = "";

    protected override void Awake() => GameObject.MarkSurvivesSceneChange();
}
