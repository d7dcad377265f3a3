/*
 * Holds the wording as constants for fixed texts and as small functions for those that carry a
 * name, a number or a share. Screens such as the lobby and the level assign the results to their
 * text elements, and GameTables falls back on UnknownCat and UnknownProp for ids it cannot name.
 * The functions keep no state and do not shorten what they are given, so a caller with a narrow
 * box cuts the result itself, as the lobby does with TextFit.
 */
namespace SampleGame;

/// <summary>
/// Every text the game shows, in one table (Chinese, as the rest of the game): the screens, the login
/// steps and the notices. What a server refuses is told by its code (<see cref="GameErrors"/>), never
/// in the server's own words.
/// </summary>
internal static class GameTexts
{
    public const string GameTitle = "猫岛钓鱼";
    public const string GameSubtitle = "和猫咪们一起去钓鱼吧";
    public const string Starting = "正在启动游戏";
    public const string Connecting = "正在连接服务器";
    public const string ConnectingAccount = "正在连接账号服务器";
    public const string LoggingIn = "正在登录账号";
    public const string FetchingServers = "正在获取服务器信息";
    public const string EnteringRealm = "正在进入游戏大区";
    public const string EnteringGame = "正在进入游戏";
    public const string Registering = "正在注册新账号";
    public const string LoadingPlayer = "正在读取玩家数据";
    public const string WelcomeNew = "欢迎来到猫岛！";
    public const string WelcomeBack = "欢迎回来！";
    public const string UnexpectedError = "游戏出现了意外错误，请重新登录";
    public const string CannotStart = "游戏无法启动：";

    public const string LobbyTitle = "猫岛大厅";
    public const string NamelessPlayer = "无名玩家";
    /// <summary>
    /// Shown by the lobby when the selected cat's id is 0. It repeats the heading that CurrentCat
    /// writes, so reword the two together.
    /// </summary>
    public const string NoCat = "当前猫咪：无";
    public const string PreviousPage = "上一页";
    public const string NextPage = "下一页";
    public const string StartLevelButton = "开始关卡";
    public const string ChangeNameButton = "改名";
    public const string PleaseWait = "请稍候…";
    /// <summary>
    /// The limit of 1 to 12 characters is only wording here; changing it changes no check.
    /// </summary>
    public const string RenameRefused = "改名失败：名字需1到12个字，不能全是空格";
    public const string RenameTitle = "修改名字";
    public const string NamePlaceholder = "输入新的名字";
    public const string Confirm = "确定";
    public const string Cancel = "取消";
    public const string SettingsTitle = "设置";
    public const string Close = "关闭";

    public const string LevelHint = "点击游动的小鱼把它们钓上来！";
    public const string Fish = "鱼";

    public const string Win = "钓鱼成功！";
    public const string TimeUp = "时间到了";
    public const string RewardsHeading = "获得奖励：";
    public const string NoReward = "无";
    public const string BackToLobby = "返回大厅";

    public const string MessageTitle = "提示";
    public const string BackToLogin = "返回登录";
    public const string SwitchAccount = "切换账号";

    public const string LoginHeading = "登录或注册账号";
    public const string ContinueButton = "继续";
    public const string AccountLabel = "账号";
    public const string PasswordLabel = "密码";
    public const string AccountPlaceholder = "输入账号名";
    public const string PasswordPlaceholder = "输入密码";
    public const string LoginButton = "登录";
    public const string RegisterButton = "注册";
    public const string WrongNameOrPassword = "账号或密码错误，多次出错后需稍等再试";

    public static string ConnectionClosed(int error) => $"与服务器的连接已断开（{error}）";

    public static string ServerSilent(int error) => $"服务器长时间没有响应，连接已断开（{error}）";

    public static string LastAccount(string name) => "上次的账号：" + name;

    public static string Renamed(string name) => "改名成功：" + name;

    /// <summary>
    /// Percent rounds to a whole number, so a volume of 0.8 reads "音效 80%".
    /// </summary>
    public static string EffectsVolume(float volume) => $"音效 {Percent(volume)}";

    public static string MusicVolume(float volume) => $"音乐 {Percent(volume)}";

    /// <summary>A volume from 0 to 1 as a whole percentage ("80%").</summary>
    public static string Percent(float volume) => ((int)MathF.Round(volume * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public static string OwnedCats(int count) => $"拥有的猫咪（{count}）";

    /// <summary>
    /// An empty skin drops the brackets as well. GameTables.SkinName returns "" for an id without a
    /// row, so such a cat is shown by its name alone.
    /// </summary>
    public static string CurrentCat(string cat, string skin) => $"当前猫咪：{cat}" + (skin.Length > 0 ? $"（{skin}）" : "");

    public static string StartLevel(int level) => $"开始第{level}关";

    public static string LevelHeader(int level, string cat) => $"第{level}关  {cat}出发钓鱼";

    /// <summary>
    /// Takes whole tenths of a second, zero or more, and splits them with integer arithmetic: 123
    /// gives 12 and 3, shown as 12.3, with a point in any culture.
    /// </summary>
    public static string LevelProgress(int tenths, int caught, int goal) => $"剩余 {tenths / 10}.{tenths % 10} 秒    已钓到 {caught}/{goal}";

    public static string LevelSummary(int level, int caught) => $"第{level}关，钓到 {caught} 条鱼";

    public static string MoreRewards(int count) => $"…共{count}项奖励";

    /// <summary>
    /// The fallback of GameTables.CatName for an id with no row or an empty name: 1009 reads
    /// "猫咪#1009".
    /// </summary>
    public static string UnknownCat(int id) => $"猫咪#{id}";

    public static string UnknownProp(int id) => $"道具#{id}";
}
