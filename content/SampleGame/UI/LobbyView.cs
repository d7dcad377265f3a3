/*
 * Shows the client's player data and passes the player's actions on to the client. Build makes the
 * elements once, with the rename and settings panels last; Refresh then rewrites the texts, the
 * page of cats and the state of the buttons from the client, and Animate changes only the selected
 * cat's picture. The page number is the screen's own state: Turn changes it and calls Refresh,
 * which brings it back into range before using it. Refresh must call the cat list's Clear, Add and
 * Finish in that order.
 */
using System.Text;
using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The lobby: the player's name and balances, the selected cat and the cats owned, and the game's
/// actions. Every text the server sends is cut to its line; the cats are shown a page at a time.
/// </summary>
public sealed class LobbyView : GameView
{
    /// <summary>Cats on one page of the list (the lines its box holds below the heading).</summary>
    public const int CatsPerPage = 7;

    // Widths in half-width characters of the boxes' lines at their font sizes.
    private const int NameWidth = 30;
    private const int LineWidth = 44;
    /// <summary>
    /// Smaller than LineWidth because the portrait takes the left end of a row.
    /// </summary>
    private const int RowWidth = 40;
    private const int DescriptionWidth = 80;
    private const int BalanceWidth = 9;

    private UIText? playerName;
    /// <summary>
    /// The order is fixed by Refresh, which writes coin, diamond and stamina to places 0, 1 and 2
    /// and takes their names from props 1, 2 and 3.
    /// </summary>
    private static readonly string[] BalanceIcons = ["Icons/coin", "Icons/diamond", "Icons/stamina"];
    private readonly UIText?[] balanceTexts = new UIText?[3];
    private UIImage? catPicture;

    // The balances as a player reads them, each icon standing for its prop's name.
    private string balancesRead = "";
    /// <summary>
    /// With shownFrame, what the cat's picture shows now; -1 makes the first Animate set it.
    /// </summary>
    private int shownCatId = -1;
    private int shownFrame = -1;
    private UIText? selectedCat;
    private UIText? selectedDescription;
    private UIText? ownedHeading;
    private CatList? catList;
    private UIText? pageLabel;
    private UIText? notice;
    private UIText? startLabel;
    /// <summary>
    /// Kept between refreshes, so an update from the client does not throw the player back to the
    /// first page.
    /// </summary>
    private int page;

    internal UIButton? StartButton { get; private set; }

    internal UIButton? SettingsButton { get; private set; }

    internal SettingsPanel? Settings { get; private set; }

    internal RenamePanel? Rename { get; private set; }

    internal UIButton? ChangeNameButton { get; private set; }

    internal UIButton? PreviousPageButton { get; private set; }

    internal UIButton? NextPageButton { get; private set; }

    /// <summary>The page of the cats list shown, from 0.</summary>
    internal int Page => page;

    /// <summary>The rows of the owned cats' page: portraits and lines in a scroll view.</summary>
    internal CatList? CatList => catList;

    /// <summary>Every text of the lobby as shown, one per line (what a player reads on the screen).</summary>
    internal string ShownText => string.Join("\n", playerName?.Text, balancesRead, selectedCat?.Text, selectedDescription?.Text, OwnedText, pageLabel?.Text, notice?.Text);

    private protected override void Build(GameClient client)
    {
        var title = Widgets.Band(GameObject, "Title", 0.93f, 0.985f);
        Widgets.Text(title, GameTexts.LobbyTitle, 44, Widgets.Accent);
        var settingsIcon = Widgets.Box(title, "SettingsIcon", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-64, -32), new Vector2(0, 32));
        Widgets.Picture(settingsIcon, "Icons/settings");
        SettingsButton = settingsIcon.AddComponent<UIButton>();

        var card = Widgets.Band(GameObject, "PlayerCard", 0.78f, 0.92f);
        Widgets.Frame(card, Widgets.PanelSprite);
        playerName = Widgets.Text(Widgets.Box(card, "Name", new Vector2(0, 0.5f), Vector2.One, new Vector2(24, 0), new Vector2(-24, 0)), "", 38, Color.White, TextAlignment.MiddleLeft);
        // Splits the card into three columns, each with its icon at the left edge and its number
        // beside it: the icon ends at 68 units and the text starts at 76. The division must be by
        // 3f, since i / 3 would put all three columns at 0.
        for (var i = 0; i < BalanceIcons.Length; i++)
        {
            var icon = Widgets.Box(card, "Icon" + i, new Vector2(i / 3f, 0.25f), new Vector2(i / 3f, 0.25f), new Vector2(24, -22), new Vector2(68, 22));
            Widgets.Picture(icon, BalanceIcons[i]);
            balanceTexts[i] = Widgets.Text(Widgets.Box(card, "Balance" + i, new Vector2(i / 3f, 0), new Vector2((i + 1) / 3f, 0.5f), new Vector2(76, 0), new Vector2(-4, 0)), "", 30, Widgets.Warm, TextAlignment.MiddleLeft);
        }

        var cat = Widgets.Band(GameObject, "SelectedCat", 0.6f, 0.76f);
        Widgets.Frame(cat, Widgets.PanelSprite);
        // Animate and the list both draw from this atlas, so it is held until the screen is
        // destroyed.
        HoldAtlas("Cats");
        // Both calls may be repeated whenever a lobby is built: the music starts only once, and
        // effects already loaded or loading are passed over.
        GameSounds.StartMusic();
        GameSounds.LoadEffects();
        catPicture = Widgets.Picture(Widgets.Box(cat, "Cat", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, -90), new Vector2(192, 90)), CatFrames.Name(0, 0));
        selectedCat = Widgets.Text(Widgets.Box(cat, "Name", new Vector2(0, 0.55f), Vector2.One, new Vector2(204, 0), new Vector2(-24, 0)), "", 34, Widgets.Accent, TextAlignment.MiddleLeft);
        selectedDescription = Widgets.Text(Widgets.Box(cat, "Description", Vector2.Zero, new Vector2(1, 0.55f), new Vector2(204, 6), new Vector2(-24, 0)), "", 26, Widgets.Light, TextAlignment.UpperLeft);

        var owned = Widgets.Band(GameObject, "OwnedCats", 0.3f, 0.58f);
        Widgets.Frame(owned, Widgets.PanelSprite);
        ownedHeading = Widgets.Text(Widgets.Box(owned, "Heading", new Vector2(0, 1), Vector2.One, new Vector2(24, -52), new Vector2(-24, -12)), "", 26, Color.White, TextAlignment.MiddleLeft);
        // The insets leave 56 units at the top for the heading and 72 at the bottom for the page
        // buttons. The row count must be at least the number of cats Refresh adds, as CatList.Add
        // does not check it.
        catList = new CatList(owned, CatsPerPage, new Vector2(24, 72), new Vector2(-24, -56));
        PreviousPageButton = Widgets.Button(owned, "PreviousPage", GameTexts.PreviousPage, new Vector2(0.2f, 0), new Vector2(160, 52), Widgets.ButtonBlue, () => Turn(client, -1), 26);
        NextPageButton = Widgets.Button(owned, "NextPage", GameTexts.NextPage, new Vector2(0.8f, 0), new Vector2(160, 52), Widgets.ButtonBlue, () => Turn(client, 1), 26);
        foreach (var button in new[] { PreviousPageButton, NextPageButton })
        {
            // Adding the same amount to both offsets raises the button by 40 units and keeps its
            // size.
            var rect = button.GameObject.GetComponent<UIRect>()!;
            rect.OffsetMin += new Vector2(0, 40);
            rect.OffsetMax += new Vector2(0, 40);
        }

        pageLabel = Widgets.Text(Widgets.Box(owned, "Page", new Vector2(0.35f, 0), new Vector2(0.65f, 0), new Vector2(0, 14), new Vector2(0, 66)), "", 26, Widgets.Light);

        StartButton = Widgets.Button(GameObject, "StartLevel", GameTexts.StartLevelButton, new Vector2(0.5f, 0.215f), new Vector2(400, 100), Widgets.Accent, client.StartLevel, 38);
        startLabel = Widgets.Label(StartButton);
        // Rename is read when the button is clicked, not here, where the panel has not been made
        // yet.
        ChangeNameButton = Widgets.Button(GameObject, "ChangeName", GameTexts.ChangeNameButton, new Vector2(0.5f, 0.12f), new Vector2(240, 72), Widgets.ButtonBlue, () => Rename!.Open(client.Player?.playerName), 30);
        notice = Widgets.Text(Widgets.Band(GameObject, "Notice", 0.03f, 0.075f), "", 28, Widgets.Warm);

        // Made last, so it lies over the lobby and takes the taps while open.
        Rename = new RenamePanel(GameObject, client.ChangeName);
        Settings = new SettingsPanel(GameObject, client.ShowLogin);
        // Attached here and not where the icon is made, because the handler needs the finished
        // panel.
        SettingsButton.OnClick += Settings.Open;
    }

    private protected override void Refresh(GameClient client)
    {
        var data = client.PlayerData;
        var info = data?.playerInfoData;
        var tables = client.Tables;
        playerName!.Text = info?.playerName is { Length: > 0 } name ? TextFit.Line(name, NameWidth) : GameTexts.NamelessPlayer;
        balanceTexts[0]!.Text = TextFit.Line((info?.coin ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), BalanceWidth);
        balanceTexts[1]!.Text = TextFit.Line((info?.diamond ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), BalanceWidth);
        balanceTexts[2]!.Text = TextFit.Line((info?.stamina ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), BalanceWidth);
        // Built from the shortened numbers, so ShownText gives the balances just as the boxes show
        // them.
        balancesRead = $"{tables.PropName(1)} {balanceTexts[0]!.Text}    {tables.PropName(2)} {balanceTexts[1]!.Text}    {tables.PropName(3)} {balanceTexts[2]!.Text}";

        // An id of 0 means that no cat is selected.
        var selectedId = info?.curSelectActorID ?? 0;
        var skin = 0;
        var actors = data?.actorDatas;
        var count = actors?.Count ?? 0;
        // Rounds up: 15 cats give (15 + 6) / 7 = 3 pages. No cats give 0, raised to 1 so that the
        // clamp below has a valid range.
        var pages = Math.Max(1, (count + CatsPerPage - 1) / CatsPerPage);
        // Needed before the page picks its cats: Turn does not check its step, and the list may
        // have become shorter since the last refresh.
        page = Math.Clamp(page, 0, pages - 1);
        catList!.Clear();
        // With 10 cats, page 1 takes the indices 7 to 9. The second bound keeps a page to
        // CatsPerPage rows, as many as the list was made with.
        for (var i = page * CatsPerPage; i < count && i < (page + 1) * CatsPerPage; i++)
        {
            var actor = actors![i];
            // A star marks the selected cat, and a level below 1 is shown as 1.
            var line = (actor.id == selectedId ? "★ " : "· ") + tables.CatName(actor.id) + " Lv." + Math.Max(1, actor.attrLevel) + "  " + tables.CatDescription(actor.id);
            catList.Add(actor.id, TextFit.Line(line, RowWidth));
        }

        // Searches all the cats, not just this page's, because the selected one may be on another
        // page. If it is not found, skin stays 0.
        if (actors is not null)
        {
            foreach (var actor in actors)
            {
                if (actor.id == selectedId)
                {
                    skin = actor.curSkinId;
                    break;
                }
            }
        }

        var skinName = tables.SkinName(skin);
        selectedCat!.Text = TextFit.Line(selectedId == 0 ? GameTexts.NoCat : GameTexts.CurrentCat(tables.CatName(selectedId), skinName), LineWidth - 6);
        selectedDescription!.Text = TextFit.Line(tables.CatDescription(selectedId), DescriptionWidth);
        // Comes after the last Add: it hides the rows not filled and fits the scroll height to the
        // others.
        catList.Finish();
        ownedHeading!.Text = GameTexts.OwnedCats(count);
        pageLabel!.Text = pages > 1 ? $"{page + 1}/{pages}" : "";
        // With a single page the buttons and the label go away; with more, the buttons stay but
        // are disabled at the first and last page.
        PreviousPageButton!.GameObject.SetActive(pages > 1);
        NextPageButton!.GameObject.SetActive(pages > 1);
        PreviousPageButton.Interactable = page > 0;
        NextPageButton.Interactable = page < pages - 1;
        startLabel!.Text = GameTexts.StartLevel(Math.Max(1, data?.levelData?.curLevel ?? 1));
        // While the client is busy, the waiting text takes the place of its notice, and the two
        // buttons below are disabled so that they start nothing new meanwhile.
        notice!.Text = client.Busy ? GameTexts.PleaseWait : TextFit.Line(client.Notice, LineWidth + 4);
        StartButton!.Interactable = !client.Busy;
        ChangeNameButton!.Interactable = !client.Busy;
    }

    /// <summary>The current cat's idle animation: its frame picture changes only when the frame does.</summary>
    private protected override void Animate(GameClient client)
    {
        var id = client.Player?.curSelectActorID ?? 0;
        var frame = CatFrames.FrameAt(EngineTime.TimeSinceStart);
        // Both values are compared, so a newly selected cat appears at once, without waiting for
        // the next frame of the animation. An id without art, 0 among them, gets the first cat's
        // picture from CatFrames.
        if (id == shownCatId && frame == shownFrame)
        {
            return;
        }

        shownCatId = id;
        shownFrame = frame;
        catPicture!.Sprite = CatFrames.Name(id, frame);
    }

    private string OwnedText
    {
        get
        {
            if (catList is null)
            {
                return "";
            }

            var text = new StringBuilder(ownedHeading?.Text);
            // Stops at Shown, because the hidden rows keep the text of an earlier page.
            for (var i = 0; i < catList.Shown; i++)
            {
                text.Append('\n').Append(catList.Line(i).Text);
            }

            return text.ToString();
        }
    }

    private void Turn(GameClient client, int by)
    {
        // May step outside the pages; Refresh clamps it.
        page += by;
        // Starts the new page at its top instead of where the last one was scrolled to.
        catList!.View.ScrollOffset = Vector2.Zero;
        // Called directly because turning a page does not change the client's Version, which is
        // what Update watches.
        Refresh(client);
    }
}
