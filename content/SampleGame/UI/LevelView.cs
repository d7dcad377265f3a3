/*
 * Draws the running level and turns taps into casts and catches, while the level's own state stays
 * in the client's MiniGame. Build makes the fixed elements once; Refresh adds or hides fish
 * buttons to suit the level, and Animate copies positions, time and catches to the screen in each
 * frame. A tap on a fish casts the line there and asks the client for the catch, and a tap on open
 * water only casts. The splash comes later, when Animate sees the level's count rise, at the place
 * Cast stored in lastCast.
 */
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The mini-game: the pond with its fish to tap, the time left as a bar and the catch so far. A tap
/// casts the line: the float drops where the player tapped, and a catch there splashes sparks.
/// </summary>
public sealed class LevelView : GameView
{
    /// <summary>Seconds the line and float stay in the water after a cast.</summary>
    public const float CastSeconds = 0.6f;

    /// <summary>Sparks of one catch's splash.</summary>
    public const int SplashSparks = 24;

    private static readonly Vector2 FloatSize = new(32, 48);

    /// <summary>
    /// This list and fishPictures grow together and never shrink; a position in them is the index
    /// of the fish in the level.
    /// </summary>
    private readonly List<UIButton> fishButtons = [];
    private readonly List<UIImage> fishPictures = [];
    /// <summary>
    /// The swim frame last drawn; -1 equals no real frame, so the first Animate sets the sprites.
    /// </summary>
    private int shownFrame = -1;
    /// <summary>
    /// The level whose catches soundedCaught counts, kept so that a new level's count is not
    /// compared with the old one's.
    /// </summary>
    private MiniGame? soundedLevel;
    private int soundedCaught;
    private UIText? header;
    private UIText? progress;
    private int shownTenths = -1;
    private int shownCaught = -1;
    private UIRect? timeFill;
    private GameObject? line;
    private UIRect? lineRect;
    private UIRect? floatRect;
    private ParticleEmitter? splash;
    private Vector2 lastCast;
    /// <summary>
    /// Engine time after which Animate takes the line out; a new cast moves it on.
    /// </summary>
    private double castUntil;

    /// <summary>The fish buttons, one per fish of the running level.</summary>
    internal IReadOnlyList<UIButton> FishButtons => fishButtons;

    /// <summary>The filled part of the time bar: its right anchor is the share of the time left.</summary>
    internal UIRect? TimeFill => timeFill;

    /// <summary>Whether the line is in the water now.</summary>
    internal bool LineCast => line?.ActiveSelf ?? false;

    /// <summary>Where the float lies while the line is cast.</summary>
    internal Rect FloatRect => floatRect?.Rect ?? default;

    /// <summary>The catch's splash; it bursts where the line was cast.</summary>
    internal ParticleEmitter? Splash => splash;

    private protected override void Build(GameClient client)
    {
        header = Widgets.Text(Widgets.Band(GameObject, "Header", 0.9f, 0.97f), "", 40, Widgets.Accent);
        progress = Widgets.Text(Widgets.Band(GameObject, "Progress", 0.82f, 0.88f), "", 32, Color.White);
        HoldAtlas("Fish");
        GameSounds.LoadEffects();
        var pond = MiniGame.Pond;
        // Anchored to the parent's zero corner, so the offsets are the pond's own coordinates. The
        // fish and the line are placed the same way and share them.
        var water = Widgets.Box(GameObject, "Pond", Vector2.Zero, Vector2.Zero, new Vector2(pond.XMin, pond.YMin), new Vector2(pond.XMax, pond.YMax));
        Widgets.Picture(water, "Lake/lake");
        // The water is a button too, so a tap beside the fish still casts, without asking for a
        // catch.
        water.AddComponent<UIButton>().OnClick += () => Cast(InPond(UIInput.PointerPosition));

        var bar = Widgets.Band(GameObject, "TimeBar", 0.77f, 0.795f, 60);
        Widgets.Frame(bar, "UI/bar_back");
        var fill = Widgets.Box(bar, "Fill", Vector2.Zero, Vector2.One);
        Widgets.Frame(fill, "UI/bar_fill");
        timeFill = fill.GetComponent<UIRect>();

        line = Widgets.Box(GameObject, "Line", Vector2.Zero, Vector2.Zero);
        lineRect = line.GetComponent<UIRect>();
        Widgets.Picture(line, "Lake/line");
        // Anchored to the middle of the line's lower end and made its child, so the float moves
        // and hides with the line.
        var bobber = Widgets.Box(line, "Float", new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        floatRect = bobber.GetComponent<UIRect>();
        Widgets.Picture(bobber, "Lake/float");
        line.SetActive(false);

        splash = new GameObject("Splash", GameObject).AddComponent<ParticleEmitter>();
        splash.SpriteName = "Effects/spark";
        // No steady stream: sparks come from the Burst calls in Animate.
        splash.Emitting = false;
        splash.Lifetime = 0.6f;
        splash.Spread = 180;
        splash.SpeedMin = 120;
        splash.SpeedMax = 320;
        splash.Gravity = new Vector2(0, -600);
        splash.StartSize = 28;
        splash.EndSize = 6;
        // Leaves room for four bursts at once, 96 sparks.
        splash.MaxParticles = SplashSparks * 4;
        splash.Layer = SpriteLayer.AboveUI;
        Widgets.Text(Widgets.Band(GameObject, "Hint", 0.12f, 0.18f), GameTexts.LevelHint, 28, Widgets.Light);
    }

    private protected override void Refresh(GameClient client)
    {
        if (client.Level is not { } level)
        {
            return;
        }

        header!.Text = GameTexts.LevelHeader(level.LevelId, client.Tables.CatName(client.Player?.curSelectActorID ?? 0));
        // Buttons are reused from level to level and made only when a level has more fish than any
        // before it. After 8 fish, a level with 5 hides the last three below.
        while (fishButtons.Count < level.Fish.Count)
        {
            // A copy for the click handler, which runs later, when fishButtons.Count has moved on.
            var index = fishButtons.Count;
            var box = Widgets.Box(GameObject, "Fish" + index, Vector2.Zero, Vector2.Zero, MiniGame.FishSize * -0.5f, MiniGame.FishSize * 0.5f);
            fishPictures.Add(Widgets.Picture(box, FishFrames.Name(index, 0)));
            var button = box.AddComponent<UIButton>();
            button.OnClick += () =>
            {
                // Reads the level at the time of the tap, because the button outlives the level it
                // was made for. Cast goes before Catch so that lastCast is already this fish's
                // place when the catch is counted.
                if (client.Level is { } playing && index < playing.Fish.Count)
                {
                    Cast(playing.Fish[index].Position);
                }

                client.Catch(index);
            };
            fishButtons.Add(button);
        }

        for (var i = 0; i < fishButtons.Count; i++)
        {
            fishButtons[i].GameObject.SetActive(i < level.Fish.Count);
        }

        // Forces the progress text to be rewritten: a new level may have the same time and count
        // but another goal.
        shownTenths = -1;
        shownCaught = -1;
        // Puts the fish in place at once instead of leaving them where they last stood.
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

        // A level seen for the first time only sets the starting count, without sound or splash.
        // Later, several catches between two frames give one splash.
        if (level != soundedLevel)
        {
            (soundedLevel, soundedCaught) = (level, level.Caught);
        }
        else if (level.Caught > soundedCaught)
        {
            soundedCaught = level.Caught;
            GameSounds.Play(GameSounds.Catch);
            splash!.GameObject.LocalPosition = lastCast;
            splash.Burst(SplashSparks);
        }

        if (line!.ActiveSelf && EngineTime.TimeSinceStart > castUntil)
        {
            line.SetActive(false);
        }

        // The right anchor is the share left: 15 of 60 seconds puts it at 0.25 of the bar.
        timeFill!.AnchorMax = new Vector2(level.TimeLeft / level.Duration, 1);

        var frame = FishFrames.FrameAt(EngineTime.TimeSinceStart);
        if (frame != shownFrame)
        {
            shownFrame = frame;
            for (var i = 0; i < fishPictures.Count; i++)
            {
                fishPictures[i].Sprite = FishFrames.Name(i, frame);
            }
        }

        // Rounds up, so 0.04 seconds still reads 0.1 and 0.0 appears only when no time is left.
        // The text is built again only when the tenths or the catch change.
        var tenths = (int)MathF.Ceiling(level.TimeLeft * 10);
        if (tenths != shownTenths || level.Caught != shownCaught)
        {
            shownTenths = tenths;
            shownCaught = level.Caught;
            progress!.Text = GameTexts.LevelProgress(tenths, level.Caught, level.Goal);
        }
    }

    private static Vector2 InPond(Vector2 point) =>
        new(Math.Clamp(point.X, MiniGame.Pond.XMin, MiniGame.Pond.XMax), Math.Clamp(point.Y, MiniGame.Pond.YMin, MiniGame.Pond.YMax));

    /// <summary>Drops the float at <paramref name="at"/> on a line hanging from above the pond.</summary>
    private void Cast(Vector2 at)
    {
        lastCast = at;
        // A strip 4 units wide, from the float up to 20 units above the pond's top edge.
        lineRect!.OffsetMin = new Vector2(at.X - 2, at.Y);
        lineRect.OffsetMax = new Vector2(at.X + 2, MiniGame.Pond.YMax + 20);
        floatRect!.OffsetMin = new Vector2(-FloatSize.X / 2, -FloatSize.Y / 2);
        floatRect.OffsetMax = new Vector2(FloatSize.X / 2, FloatSize.Y / 2);
        line!.SetActive(true);
        castUntil = EngineTime.TimeSinceStart + CastSeconds;
        GameSounds.Play(GameSounds.Cast);
    }
}
