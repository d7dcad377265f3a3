using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The login screen: the game's title over a panel with the remembered account's one-tap 「继续」,
/// the account name and password fields (Tab goes from one to the other; Enter in the name field
/// goes on to the password, Enter in the password field logs in), 「登录」 and 「注册」, and a line
/// for the login step under way or why the last login failed. While a login runs, the fields and
/// buttons wait.
/// </summary>
public sealed class LoginView : GameView
{
    /// <summary>Most characters of an account name, as the game servers allow by default.</summary>
    public const int MaxNameLength = 32;

    /// <summary>Most characters of a password, as the game servers allow by default.</summary>
    public const int MaxPasswordLength = 128;

    private static readonly Vector2 PanelSize = new(620, 700);

    // Widths in half-width characters of the boxes' lines at their font sizes; the status box holds two lines.
    private const int HeadingWidth = 36;
    private const int StatusWidth = 2 * 38;

    private UIText? heading;
    private UIRect? headingRect;
    private UIText? status;
    private int filledFor = -1;

    internal UITextField? NameField { get; private set; }

    internal UITextField? PasswordField { get; private set; }

    internal UIButton? ContinueButton { get; private set; }

    internal UIButton? LoginButton { get; private set; }

    internal UIButton? RegisterButton { get; private set; }

    /// <summary>The panel with the fields and buttons.</summary>
    internal GameObject? Form { get; private set; }

    /// <summary>The line of the login step under way, or why the last login failed.</summary>
    internal UIText? Status => status;

    /// <summary>Every text of the screen as a player reads it, one per line (the password field shows only dots).</summary>
    internal string ShownText => string.Join("\n", heading?.Text, Shown(NameField), Shown(PasswordField), status?.Text);

    private protected override void Build(GameClient client)
    {
        Widgets.Text(Widgets.Band(GameObject, "Title", 0.8f, 0.9f), GameTexts.GameTitle, 72, Widgets.Accent);
        Widgets.Text(Widgets.Band(GameObject, "Subtitle", 0.75f, 0.8f), GameTexts.GameSubtitle, 32, Widgets.Light);

        var form = Widgets.Box(GameObject, "Form", new Vector2(0.5f, 0.44f), new Vector2(0.5f, 0.44f), PanelSize * -0.5f, PanelSize * 0.5f);
        Form = form;
        Widgets.Frame(form, Widgets.PanelSprite);
        heading = Widgets.Text(Row(form, "Heading", 20, 70, 30, -30), "", 30, Color.White);
        headingRect = heading.GameObject.GetComponent<UIRect>();
        ContinueButton = Widgets.Button(form, "Continue", GameTexts.ContinueButton, At(140), new Vector2(360, 90), Widgets.Accent, client.StartLogin, 36);

        NameField = Field(form, "Name", 260, GameTexts.AccountLabel, GameTexts.AccountPlaceholder, MaxNameLength);
        PasswordField = Field(form, "Password", 370, GameTexts.PasswordLabel, GameTexts.PasswordPlaceholder, MaxPasswordLength);
        PasswordField.Secret = true;
        NameField.TextSubmitted += _ => NameSubmitted(client);
        PasswordField.TextSubmitted += _ => LogIn(client);

        LoginButton = Widgets.Button(form, "Login", GameTexts.LoginButton, At(492, 0.28f), new Vector2(230, 84), Widgets.Accent, () => LogIn(client), 34);
        RegisterButton = Widgets.Button(form, "Register", GameTexts.RegisterButton, At(492, 0.72f), new Vector2(230, 84), Widgets.ButtonBlue, () => Register(client), 34);
        status = Widgets.Text(Row(form, "Status", 560, 670, 30, -30), "", 28, Widgets.Warm);
    }

    private protected override void Refresh(GameClient client)
    {
        var waiting = client.State == GameState.Login;
        var remembered = client.RememberedName;
        heading!.Text = TextFit.Line(remembered is null ? GameTexts.LoginHeading : GameTexts.LastAccount(remembered), HeadingWidth);
        ContinueButton!.GameObject.SetActive(remembered is not null);
        // Without 「继续」 the heading takes its room too.
        headingRect!.OffsetMin = new Vector2(30, remembered is null ? -190 : -70);
        heading.FontSize = remembered is null ? 36 : 30;
        status!.Text = TextFit.Line(client.StatusText, StatusWidth);
        foreach (var button in new[] { ContinueButton, LoginButton!, RegisterButton! })
        {
            button.Interactable = waiting;
        }

        NameField!.Editable = PasswordField!.Editable = waiting;
        if (waiting && filledFor != client.LoginScreenCount)
        {
            Fill(client);
        }
    }

    /// <summary>
    /// Each time the screen opens or tells of a failed login: the password is cleared, an empty name
    /// field takes the remembered name, and the field to type in next has the keyboard.
    /// </summary>
    private void Fill(GameClient client)
    {
        filledFor = client.LoginScreenCount;
        PasswordField!.Text = "";
        if (NameField!.Text.Length == 0)
        {
            NameField.Text = client.SuggestedName;
        }

        (NameField.Text.Length == 0 ? NameField : PasswordField).GrabFocus();
    }

    private void NameSubmitted(GameClient client)
    {
        if (PasswordField!.Text.Length == 0)
        {
            PasswordField.GrabFocus();
            return;
        }

        LogIn(client);
    }

    private void LogIn(GameClient client)
    {
        if (client.State == GameState.Login)
        {
            client.LogIn(NameField!.Text, PasswordField!.Text);
        }
    }

    private void Register(GameClient client)
    {
        if (client.State == GameState.Login)
        {
            client.Register(NameField!.Text, PasswordField!.Text);
        }
    }

    /// <summary>A labelled field of the form whose middle lies <paramref name="fromTop"/> below the form's top edge.</summary>
    private static UITextField Field(GameObject form, string name, float fromTop, string label, string placeholder, int maxLength)
    {
        Widgets.Text(Row(form, name + "Label", fromTop - 40, fromTop + 40, 30, -PanelSize.X + 130), label, 32, Widgets.Light, TextAlignment.MiddleLeft);
        var box = Row(form, name, fromTop - 40, fromTop + 40, 130, -30);
        Widgets.Frame(box, Widgets.PanelSprite);
        var field = box.AddComponent<UITextField>();
        field.MaxLength = maxLength;
        field.Placeholder = placeholder;
        field.Padding = 18;
        return field;
    }

    /// <summary>A box across the form between two depths below its top edge, inset from its sides.</summary>
    private static GameObject Row(GameObject form, string name, float top, float bottom, float left, float right) =>
        Widgets.Box(form, name, new Vector2(0, 1), Vector2.One, new Vector2(left, -bottom), new Vector2(right, -top));

    /// <summary>The anchor point <paramref name="fromTop"/> below the form's top edge, at <paramref name="across"/> of its width.</summary>
    private static Vector2 At(float fromTop, float across = 0.5f) => new(across, 1 - (fromTop / PanelSize.Y));

    private static string Shown(UITextField? field) => field?.GameObject.Find("Text")?.GetComponent<UIText>()?.Text ?? "";
}
