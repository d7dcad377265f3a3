using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>The screen of a kick, a lost connection or a fault of the game, with the way back to the login screen.</summary>
public sealed class MessageView : GameView
{
    private static readonly Vector2 ButtonSize = new(240, 80);

    private UIText? message;

    internal UIButton? BackButton { get; private set; }

    internal string ShownText => message?.Text ?? "";

    private protected override void Build(GameClient client)
    {
        var card = Widgets.Box(GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-300, -220), new Vector2(300, 220));
        Widgets.Frame(card, Widgets.PanelSprite);
        Widgets.Text(Widgets.Box(card, "Title", new Vector2(0, 0.72f), new Vector2(1, 0.95f)), GameTexts.MessageTitle, 40, Widgets.Accent);
        message = Widgets.Text(Widgets.Box(card, "Message", new Vector2(0, 0.35f), new Vector2(1, 0.72f), new Vector2(30, 0), new Vector2(-30, 0)), "", 30, Color.White);
        BackButton = Widgets.Button(card, "BackToLogin", GameTexts.BackToLogin, new Vector2(0.5f, 0.18f), ButtonSize, Widgets.ButtonBlue, client.ShowLogin);
    }

    /// <summary>Shows why the game could not start; there is no way back to login then.</summary>
    internal void ShowSetupError(string text) =>
        Widgets.Text(Widgets.Band(GameObject, "SetupError", 0.35f, 0.65f), TextFit.Line(text, 200), 30, Color.White);

    private protected override void Refresh(GameClient client) => message!.Text = client.StatusText;
}
