/*
 * Shows the outcome of a finished level on a card and counts the coin balance up from its old
 * value to the new one. Build creates the empty texts and the button, and Refresh fills them from
 * the client's LastResult, so Build has to run first. Refresh rewrites the title and details on
 * each call, but starts the sound and the count only for a result object it has not shown yet. The
 * running tween then feeds ShowCoins, which writes the counter.
 */
using System.Text;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace SampleGame;

/// <summary>The result of a level: won or lost, the rewards, and the balances before and after.</summary>
public sealed class ResultView : GameView
{
    /// <summary>Rewards listed one per line; the card has room for no more.</summary>
    public const int MaxRewardLines = 5;

    private UIText? title;
    private UIText? details;
    private UIText? counter;
    /// <summary>
    /// The result whose sound and count have been started; compared by reference, so a second level
    /// with equal numbers still counts anew.
    /// </summary>
    private LevelResult? shownResult;
    private Tween? counting;
    /// <summary>
    /// Starts at -1, which no balance equals, so that even a first balance of 0 gets written to the
    /// counter.
    /// </summary>
    private int shownCoins = -1;

    /// <summary>Seconds the coin counter takes to count up to the new balance.</summary>
    public const float CountSeconds = 1.2f;

    internal UIButton? BackButton { get; private set; }

    internal string ShownText => title?.Text + "\n" + details?.Text;

    private protected override void Build(GameClient client)
    {
        var card = Widgets.Box(GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-310, -330), new Vector2(310, 330));
        Widgets.Frame(card, Widgets.PanelSprite);
        title = Widgets.Text(Widgets.Box(card, "Title", new Vector2(0, 0.8f), new Vector2(1, 0.97f)), "", 52, Widgets.Accent);
        details = Widgets.Text(Widgets.Box(card, "Details", new Vector2(0, 0.3f), new Vector2(1, 0.8f), new Vector2(40, 0), new Vector2(-40, 0)), "", 30, Color.White, TextAlignment.UpperLeft);
        Widgets.Picture(Widgets.Box(card, "CoinIcon", new Vector2(0.5f, 0.25f), new Vector2(0.5f, 0.25f), new Vector2(-150, -24), new Vector2(-102, 24)), "Icons/coin");
        counter = Widgets.Text(Widgets.Box(card, "Counter", new Vector2(0.5f, 0.21f), new Vector2(0.5f, 0.29f), new Vector2(-90, 0), new Vector2(200, 0)), "", 44, Widgets.Accent, TextAlignment.MiddleLeft);
        BackButton = Widgets.Button(card, "BackToLobby", GameTexts.BackToLobby, new Vector2(0.5f, 0.14f), new Vector2(280, 84), Widgets.ButtonBlue, client.BackToLobby);
    }

    private protected override void Refresh(GameClient client)
    {
        // Without a result the texts stay as they are.
        if (client.LastResult is not { } result)
        {
            return;
        }

        if (!ReferenceEquals(result, shownResult))
        {
            shownResult = result;
            // An earlier count still running would go on writing its own numbers into the same
            // counter.
            counting?.Kill();
            GameSounds.Play(GameSounds.Reward);
            // Puts the old balance up at once, in place of the previous result's final number.
            ShowCoins(result.CoinsBefore);
            counting = Tween.Value(result.CoinsBefore, result.CoinsAfter, CountSeconds, v => ShowCoins((int)MathF.Round(v)), Ease.OutQuad);
        }

        title!.Text = result.IsWin ? GameTexts.Win : GameTexts.TimeUp;
        var text = new StringBuilder();
        text.Append(GameTexts.LevelSummary(result.LevelId, result.Caught)).Append("\n\n").Append(GameTexts.RewardsHeading).Append('\n');
        if (result.Rewards.Count == 0)
        {
            text.Append("  ").Append(GameTexts.NoReward).Append('\n');
        }

        for (var i = 0; i < result.Rewards.Count && i < MaxRewardLines; i++)
        {
            var (propId, amount) = result.Rewards[i];
            text.Append("  ").Append(TextFit.Line(client.Tables.PropName(propId) + " +" + amount, 30)).Append('\n');
        }

        // With 7 rewards, five are listed and this sixth line gets the full count of 7, not the 2
        // left out.
        if (result.Rewards.Count > MaxRewardLines)
        {
            text.Append("  ").Append(GameTexts.MoreRewards(result.Rewards.Count)).Append('\n');
        }

        text.Append('\n').Append(client.Tables.PropName(1)).Append(' ').Append(result.CoinsBefore).Append(" → ").Append(result.CoinsAfter)
            .Append('\n').Append(client.Tables.PropName(3)).Append(' ').Append(result.StaminaAfter);
        details!.Text = text.ToString();
    }

    /// <summary>The coins the counter shows, while it counts up to the new balance.</summary>
    internal int ShownCoins => shownCoins;

    /// <summary>
    /// The tween can round to the same whole number many times in a row; only a changed number
    /// makes a new string and touches the text.
    /// </summary>
    private void ShowCoins(int coins)
    {
        if (coins != shownCoins)
        {
            shownCoins = coins;
            counter!.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
