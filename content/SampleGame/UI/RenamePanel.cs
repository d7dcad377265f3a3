using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The panel over the lobby where the player types a new name: Enter or 「确定」 sends it to the
/// server, 「取消」 closes the panel. What the server says of the name shows in the lobby's notice.
/// </summary>
internal sealed class RenamePanel
{
    /// <summary>Most characters a name holds, as the game servers allow by default.</summary>
    public const int MaxNameLength = 12;

    private readonly Action<string> send;

    public RenamePanel(GameObject parent, Action<string> send)
    {
        this.send = send;
        var panel = Widgets.Overlay(parent, "Rename", new Vector2(600, 380));
        Root = panel.Parent!;
        Widgets.Text(Widgets.Box(panel, "Title", new Vector2(0, 1), Vector2.One, new Vector2(0, -90), new Vector2(0, -20)), GameTexts.RenameTitle, 40, Widgets.Accent);
        var fieldBox = Widgets.Box(panel, "Field", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(40, -20), new Vector2(-40, 60));
        Widgets.Frame(fieldBox, Widgets.ButtonBlueSprite);
        Field = fieldBox.AddComponent<UITextField>();
        Field.MaxLength = MaxNameLength;
        Field.Placeholder = GameTexts.NamePlaceholder;
        Field.TextSubmitted += Send;
        ConfirmButton = Widgets.Button(panel, "Confirm", GameTexts.Confirm, new Vector2(0.3f, 0.2f), new Vector2(200, 72), Widgets.Accent, () => Send(Field.Text), 30);
        CancelButton = Widgets.Button(panel, "Cancel", GameTexts.Cancel, new Vector2(0.7f, 0.2f), new Vector2(200, 72), Widgets.ButtonBlue, Close, 30);
        Root.SetActive(false);
    }

    public GameObject Root { get; }

    public UITextField Field { get; }

    public UIButton ConfirmButton { get; }

    public UIButton CancelButton { get; }

    public bool IsOpen => Root.ActiveSelf;

    /// <summary>Opens the panel with the current name in the field, ready for typing.</summary>
    public void Open(string? currentName)
    {
        Field.Text = currentName ?? "";
        Root.SetActive(true);
        Field.GrabFocus();
    }

    public void Close()
    {
        Field.ReleaseFocus();
        Root.SetActive(false);
    }

    private void Send(string name)
    {
        Close();
        send(name);
    }
}
