using System.Text;
using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>The lobby: the player's name and balances, the selected cat and the cats owned, and the game's actions.</summary>
public sealed class LobbyView : GameView
{
    private UIText? playerName;
    private UIText? balances;
    private UIText? selectedCat;
    private UIText? selectedDescription;
    private UIText? ownedCats;
    private UIText? notice;
    private UIText? startLabel;

    internal UIButton? StartButton { get; private set; }

    internal UIButton? ChangeNameButton { get; private set; }

    /// <summary>Every text of the lobby as shown, one per line (what a player reads on the screen).</summary>
    internal string ShownText => string.Join("\n", playerName?.Text, balances?.Text, selectedCat?.Text, selectedDescription?.Text, ownedCats?.Text, notice?.Text);

    private protected override void Build(GameClient client)
    {
        Widgets.Text(Widgets.Band(GameObject, "Title", 0.93f, 0.985f), "猫岛大厅", 44, Widgets.Accent);

        var card = Widgets.Band(GameObject, "PlayerCard", 0.78f, 0.92f);
        Widgets.Image(card, Widgets.Panel);
        playerName = Widgets.Text(Widgets.Box(card, "Name", new Vector2(0, 0.5f), Vector2.One, new Vector2(24, 0), new Vector2(-24, 0)), "", 38, Color.White, TextAlignment.MiddleLeft);
        balances = Widgets.Text(Widgets.Box(card, "Balances", Vector2.Zero, new Vector2(1, 0.5f), new Vector2(24, 0), new Vector2(-24, 0)), "", 30, Widgets.Warm, TextAlignment.MiddleLeft);

        var cat = Widgets.Band(GameObject, "SelectedCat", 0.6f, 0.76f);
        Widgets.Image(cat, Widgets.Panel);
        selectedCat = Widgets.Text(Widgets.Box(cat, "Name", new Vector2(0, 0.55f), Vector2.One, new Vector2(24, 0), new Vector2(-24, 0)), "", 34, Widgets.Accent, TextAlignment.MiddleLeft);
        selectedDescription = Widgets.Text(Widgets.Box(cat, "Description", Vector2.Zero, new Vector2(1, 0.55f), new Vector2(24, 6), new Vector2(-24, 0)), "", 26, Widgets.Light, TextAlignment.UpperLeft);

        var owned = Widgets.Band(GameObject, "OwnedCats", 0.3f, 0.58f);
        Widgets.Image(owned, Widgets.Panel);
        ownedCats = Widgets.Text(Widgets.Box(owned, "List", Vector2.Zero, Vector2.One, new Vector2(24, 16), new Vector2(-24, -16)), "", 26, Color.White, TextAlignment.UpperLeft);

        StartButton = Widgets.Button(GameObject, "StartLevel", "开始关卡", new Vector2(0.5f, 0.215f), new Vector2(400, 100), Widgets.Accent, client.StartLevel, 38);
        startLabel = Widgets.Label(StartButton);
        ChangeNameButton = Widgets.Button(GameObject, "ChangeName", "改名", new Vector2(0.5f, 0.12f), new Vector2(240, 72), Widgets.ButtonBlue, client.ChangeName, 30);
        notice = Widgets.Text(Widgets.Band(GameObject, "Notice", 0.03f, 0.075f), "", 28, Widgets.Warm);
    }

    private protected override void Refresh(GameClient client)
    {
        var data = client.PlayerData;
        var info = data?.playerInfoData;
        var tables = client.Tables;
        playerName!.Text = info?.playerName is { Length: > 0 } name ? name : "无名玩家";
        balances!.Text = $"{tables.PropName(1)} {info?.coin ?? 0}    {tables.PropName(2)} {info?.diamond ?? 0}    {tables.PropName(3)} {info?.stamina ?? 0}";

        var selectedId = info?.curSelectActorID ?? 0;
        var skin = 0;
        var list = new StringBuilder("拥有的猫咪\n");
        if (data is not null)
        {
            foreach (var actor in data.actorDatas)
            {
                list.Append(actor.id == selectedId ? "★ " : "· ").Append(tables.CatName(actor.id))
                    .Append(" Lv.").Append(Math.Max(1, actor.attrLevel)).Append("  ").Append(tables.CatDescription(actor.id)).Append('\n');
                if (actor.id == selectedId)
                {
                    skin = actor.curSkinId;
                }
            }
        }

        var skinName = tables.SkinName(skin);
        selectedCat!.Text = selectedId == 0 ? "当前猫咪：无" : $"当前猫咪：{tables.CatName(selectedId)}" + (skinName.Length > 0 ? $"（{skinName}）" : "");
        selectedDescription!.Text = tables.CatDescription(selectedId);
        ownedCats!.Text = list.ToString().TrimEnd('\n');
        startLabel!.Text = $"开始第{Math.Max(1, data?.levelData?.curLevel ?? 1)}关";
        notice!.Text = client.Busy ? "请稍候…" : client.Notice;
        StartButton!.Interactable = !client.Busy;
        ChangeNameButton!.Interactable = !client.Busy;
    }
}
