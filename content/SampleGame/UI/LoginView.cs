using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>The screen shown while logging in: the game's title and the login step under way.</summary>
public sealed class LoginView : GameView
{
    private UIText? status;

    private protected override void Build(GameClient client)
    {
        Widgets.Text(Widgets.Band(GameObject, "Title", 0.6f, 0.72f), GameTexts.GameTitle, 72, Widgets.Accent);
        Widgets.Text(Widgets.Band(GameObject, "Subtitle", 0.54f, 0.6f), GameTexts.GameSubtitle, 32, Widgets.Light);
        status = Widgets.Text(Widgets.Band(GameObject, "Status", 0.3f, 0.36f), "", 30, Widgets.Light);
    }

    private protected override void Refresh(GameClient client) => status!.Text = client.StatusText;
}
