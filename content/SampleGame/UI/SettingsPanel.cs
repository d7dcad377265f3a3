using Engine;
using Engine.Audio;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The settings panel over the lobby: the effects and music volumes in steps of a tenth, through
/// <see cref="AudioSettings"/>, which keeps them in the preferences across starts, and 「切换账号」 to
/// the login screen. A dimmed backdrop takes the taps meant for the lobby underneath while it is open.
/// </summary>
internal sealed class SettingsPanel
{
    /// <summary>How far one tap of 「－」 or 「＋」 moves a volume.</summary>
    public const float Step = 0.1f;

    private readonly UIText effectsText;
    private readonly UIText musicText;

    public SettingsPanel(GameObject parent, Action switchAccount)
    {
        var panel = Widgets.Overlay(parent, "Settings", new Vector2(600, 460));
        Root = panel.Parent!;
        Widgets.Text(Widgets.Box(panel, "Title", new Vector2(0, 1), Vector2.One, new Vector2(0, -90), new Vector2(0, -20)), GameTexts.SettingsTitle, 40, Widgets.Accent);
        effectsText = Row(panel, "Effects", 0.62f, () => AudioSettings.EffectsVolume, v => AudioSettings.EffectsVolume = v);
        musicText = Row(panel, "Music", 0.4f, () => AudioSettings.MusicVolume, v => AudioSettings.MusicVolume = v);
        CloseButton = Widgets.Button(panel, "Close", GameTexts.Close, new Vector2(0.3f, 0.15f), new Vector2(220, 72), Widgets.ButtonBlue, Close, 30);
        SwitchAccountButton = Widgets.Button(panel, "SwitchAccount", GameTexts.SwitchAccount, new Vector2(0.7f, 0.15f), new Vector2(220, 72), Widgets.ButtonBlue, () =>
        {
            Close();
            switchAccount();
        }, 30);
        Root.SetActive(false);
        Show();
    }

    public GameObject Root { get; }

    public UIButton CloseButton { get; }

    public UIButton SwitchAccountButton { get; }

    public UIButton? EffectsDown { get; private set; }

    public UIButton? EffectsUp { get; private set; }

    public UIButton? MusicDown { get; private set; }

    public UIButton? MusicUp { get; private set; }

    public bool IsOpen => Root.ActiveSelf;

    /// <summary>The panel's lines as shown ("音效 80%").</summary>
    public string ShownText => effectsText.Text + "\n" + musicText.Text;

    public void Open()
    {
        Show();
        Root.SetActive(true);
    }

    public void Close() => Root.SetActive(false);

    /// <summary>A volume a tap away from <paramref name="volume"/>, on the tenths so repeated taps reach 0 and 1 exactly.</summary>
    public static float Stepped(float volume, int by) => Math.Clamp(MathF.Round((volume + (by * Step)) * 10) / 10, 0, 1);

    private UIText Row(GameObject panel, string name, float height, Func<float> read, Action<float> write)
    {
        var row = Widgets.Box(panel, name, new Vector2(0, height), new Vector2(1, height), new Vector2(40, -40), new Vector2(-40, 40));
        var text = Widgets.Text(Widgets.Box(row, "Value", new Vector2(0.25f, 0), new Vector2(0.75f, 1)), "", 32, Color.White);
        var down = Widgets.Button(row, "Down", "－", new Vector2(0.1f, 0.5f), new Vector2(80, 72), Widgets.ButtonBlue, () => Change(read, write, -1), 36);
        var up = Widgets.Button(row, "Up", "＋", new Vector2(0.9f, 0.5f), new Vector2(80, 72), Widgets.ButtonBlue, () => Change(read, write, 1), 36);
        if (name == "Effects")
        {
            (EffectsDown, EffectsUp) = (down, up);
        }
        else
        {
            (MusicDown, MusicUp) = (down, up);
        }

        return text;
    }

    private void Change(Func<float> read, Action<float> write, int by)
    {
        write(Stepped(read(), by));
        Show();
        GameSounds.Play(GameSounds.Tap);
    }

    private void Show()
    {
        effectsText.Text = GameTexts.EffectsVolume(AudioSettings.EffectsVolume);
        musicText.Text = GameTexts.MusicVolume(AudioSettings.MusicVolume);
    }
}
