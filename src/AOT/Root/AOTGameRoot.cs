using Assets;
using Engine;

/// <summary>
/// The launcher's root on the start scene: starts the file log, fixes host mode, keeps the installed
/// package's version numbers, and on its first frame shows the consent and loading panel.
/// </summary>
public partial class AOTGameRoot : SingletonMonoBehavior<AOTGameRoot>
{
    /// <summary>Stored-preference key of the consent flag (1 after agreeing, 0 after refusing).</summary>
    internal static readonly string PrivacyCheck = "PrivacyCheck";

    /// <summary>Stored-preference key of the local content version string.</summary>
    internal static readonly string PlayerPrefsName_Version = "PlayerPrefsName_Version";

    /// <summary>The mode handed to <see cref="ResMgr.Init"/>; host mode whatever the scene holds.</summary>
    public PlayMode playMode;

    /// <summary>Major version of the installed package.</summary>
    public int v1;

    /// <summary>Full-package version of the installed package.</summary>
    public int v2;

    /// <summary>Protocol version of the installed package.</summary>
    public int v3;

    /// <summary>Resource version built into the installed package.</summary>
    public int v4;

    /// <summary>Protocol version number offered to the game code.</summary>
    public int proto;

    /// <summary>True when the server's first three version numbers differ from the installed package's; offered to the game code.</summary>
    public bool needForceUpdate;

    /// <summary>The stored local content version string, "" when nothing is stored.</summary>
    internal static string VersionStr
    {
        get => Preferences.GetString(PlayerPrefsName_Version, "");
        set
        {
            Preferences.SetString(PlayerPrefsName_Version, value);
            Preferences.Save();
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (!IsRegistered)
        {
            return;
        }

        Log.Start();
        playMode = PlayMode.Host;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!IsRegistered)
        {
            return;
        }

        needForceUpdate = false;
        var consent = Preferences.GetInt(PrivacyCheck, 0);
        var param = new UIPrivacyCtrl.PrivacyParam { isShowPrivacy = consent != 1 };
        Singleton<AOTUIMgr>.Instance.Show(AOTUIConfig.UIPrivacy, param);
    }
}
