using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>The mini-game: the pond with its fish to click, the time left and the catch so far.</summary>
public sealed class LevelView : GameView
{
    private readonly List<UIButton> fishButtons = [];
    private readonly List<UIImage> fishPictures = [];
    private int shownFrame = -1;
    private MiniGame? soundedLevel;
    private int soundedCaught;
    private UIText? header;
    private UIText? progress;
    private int shownTenths = -1;
    private int shownCaught = -1;

    /// <summary>The fish buttons, one per fish of the running level.</summary>
    internal IReadOnlyList<UIButton> FishButtons => fishButtons;

    private protected override void Build(GameClient client)
    {
        header = Widgets.Text(Widgets.Band(GameObject, "Header", 0.9f, 0.97f), "", 40, Widgets.Accent);
        progress = Widgets.Text(Widgets.Band(GameObject, "Progress", 0.82f, 0.88f), "", 32, Color.White);
        HoldAtlas("Fish");
        var pond = MiniGame.Pond;
        var water = Widgets.Box(GameObject, "Pond", Vector2.Zero, Vector2.Zero, new Vector2(pond.XMin, pond.YMin), new Vector2(pond.XMax, pond.YMax));
        Widgets.Picture(water, "Lake/lake");
        Widgets.Text(Widgets.Band(GameObject, "Hint", 0.12f, 0.18f), GameTexts.LevelHint, 28, Widgets.Light);
    }

    private protected override void Refresh(GameClient client)
    {
        if (client.Level is not { } level)
        {
            return;
        }

        header!.Text = GameTexts.LevelHeader(level.LevelId, client.Tables.CatName(client.Player?.curSelectActorID ?? 0));
        while (fishButtons.Count < level.Fish.Count)
        {
            var index = fishButtons.Count;
            var box = Widgets.Box(GameObject, "Fish" + index, Vector2.Zero, Vector2.Zero, MiniGame.FishSize * -0.5f, MiniGame.FishSize * 0.5f);
            fishPictures.Add(Widgets.Picture(box, FishFrames.Name(index, 0)));
            var button = box.AddComponent<UIButton>();
            button.OnClick += () => client.Catch(index);
            fishButtons.Add(button);
        }

        for (var i = 0; i < fishButtons.Count; i++)
        {
            fishButtons[i].GameObject.SetActive(i < level.Fish.Count);
        }

        shownTenths = -1;
        shownCaught = -1;
        Animate(client);
    }

    private protected override void Animate(GameClient client)
    {
        if (client.Level is not { } level)
        {
            return;
        }

        var half = MiniGame.FishSize * 0.5f;
        for (var i = 0; i < level.Fish.Count && i < fishButtons.Count; i++)
        {
            var rect = fishButtons[i].GameObject.GetComponent<UIRect>()!;
            var p = level.Fish[i].Position;
            rect.OffsetMin = p - half;
            rect.OffsetMax = p + half;
        }

        if (level != soundedLevel)
        {
            (soundedLevel, soundedCaught) = (level, level.Caught);
        }
        else if (level.Caught > soundedCaught)
        {
            soundedCaught = level.Caught;
            GameSounds.Play(GameSounds.Catch);
        }

        var frame = FishFrames.FrameAt(EngineTime.TimeSinceStart);
        if (frame != shownFrame)
        {
            shownFrame = frame;
            for (var i = 0; i < fishPictures.Count; i++)
            {
                fishPictures[i].Sprite = FishFrames.Name(i, frame);
            }
        }

        var tenths = (int)MathF.Ceiling(level.TimeLeft * 10);
        if (tenths != shownTenths || level.Caught != shownCaught)
        {

            shownTenths = tenths;
            shownCaught = level.Caught;
            progress!.Text = GameTexts.LevelProgress(tenths, level.Caught, level.Goal);
        }
    }
}
