/*
 * Checks the fishing level at two depths. The window tests need a display and fail without one;
 * they start the game through WithGame on the engine thread, wait for the lobby and, where they
 * need the level, click the start button and wait for the Playing state. The seeded theory steps
 * MiniGame directly, without a game or servers, so it covers far more movement than the drawn
 * frames do. Both overlap tests share the Overlap helper and its half-unit tolerance.
 */
using Engine;
using Engine.UI;
using SampleGame.Tests.Harness;

namespace SampleGame.Tests;

/// <summary>The level in the real window: the cast line, the catch's splash, the time bar and fish kept apart.</summary>
public sealed class LevelScreenTests(EngineFixture engine) : GameTest(engine)
{
    /// <summary>
    /// Hides System.IO.File inside this class. The picture is only written; no assertion here reads
    /// it.
    /// </summary>
    public static readonly string File = Path.Combine(AppContext.BaseDirectory, "screenshots", "level.png");

    [Fact]
    public void ATapCastsTheLineWhereTheFishIsAndTheCatchSplashesThere()
    {
        Assert.True(EngineFixture.HasDisplay, "This test draws in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        WithGame(world =>
        {
            var game = world.StartGame();
            world.WaitForLobby();
            world.Click(game.LobbyView!.StartButton!);
            world.RunUntil(() => world.Client.State == GameState.Playing, "the level to start");
            world.RunFrames(2);
            var view = game.LevelView!;
            var level = world.Client.Level!;
            Assert.False(view.LineCast);

            // The time bar's fill is the share of the time left of its bar.
            world.RunFrames(30);
            // The fill's parent is the whole bar, so the two widths give the share shown. With 30
            // of 60 seconds left, the share must lie between 0.45 and 0.55.
            var fill = view.TimeFill!;
            var bar = fill.GameObject.Parent!.GetComponent<UIRect>()!.Rect;
            Assert.InRange(fill.Rect.Width / bar.Width, (level.TimeLeft / level.Duration) - 0.05f, (level.TimeLeft / level.Duration) + 0.05f);
            Assert.True(fill.Rect.Width < bar.Width, $"the bar is full after half a second: {fill.Rect.Width} of {bar.Width}");

            // Taken before the click, because the fish can move or change once caught. Click also
            // runs a frame before it taps, so the checks below allow a distance of 30 rather than
            // an exact match.
            var aim = view.FishButtons[0].Rect.Center;
            world.Click(view.FishButtons[0]);
            Assert.Equal(1, level.Caught);
            world.RunFrames(2);
            // Saved ahead of the line and splash assertions, so a picture exists even when one of
            // them fails.
            Engine.Window!.Screenshot(File);

            Assert.True(view.LineCast, "no line cast by the tap");
            Assert.True(Distance(view.FloatRect.Center, aim) < 30, $"float at {view.FloatRect.Center}, the tap at {aim}");
            var splash = view.Splash!;
            Assert.True(splash.LiveCount > 0, "no splash on the catch");
            Assert.True(Distance(splash.GameObject.WorldPosition, aim) < 30, $"splash at {splash.GameObject.WorldPosition}, the tap at {aim}");

            world.RunUntil(() => !view.LineCast, "the line to come out of the water");
        });
    }

    [Fact]
    public void TheSoundEffectsAreLoadedAsTheLobbyOpensSoTheFirstCatchReadsNoFile()
    {
        Assert.True(EngineFixture.HasDisplay, "This test draws in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        WithGame(world =>
        {
            // The engine is shared by the whole run, so sounds loaded by an earlier test could
            // otherwise satisfy the wait at once.
            GameSounds.Forget();
            world.StartGame();
            world.WaitForLobby();

            world.RunUntil(
                () => GameSounds.IsReady(GameSounds.Tap) && GameSounds.IsReady(GameSounds.Cast) && GameSounds.IsReady(GameSounds.Catch) && GameSounds.IsReady(GameSounds.Reward),
                "the sound effects to load while the lobby shows");
        });
    }

    [Fact]
    public void FishNeverOverlapEachOtherAsTheySwimAndAreCaught()
    {
        Assert.True(EngineFixture.HasDisplay, "This test draws in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        WithGame(world =>
        {
            var game = world.StartGame();
            world.WaitForLobby();
            world.Click(game.LobbyView!.StartButton!);
            world.RunUntil(() => world.Client.State == GameState.Playing, "the level to start");
            var view = game.LevelView!;
            // Stops early if the level ends, since the fish are only checked while it is being
            // played.
            for (var frame = 0; frame < 240 && world.Client.State == GameState.Playing; frame++)
            {
                world.RunFrames(1);
                // Hidden buttons are left out, so the fish numbers in the failure messages index
                // this filtered list, not FishButtons.
                var rects = view.FishButtons.Where(b => b.GameObject.ActiveInHierarchy).Select(b => b.Rect).ToList();
                for (var i = 0; i < rects.Count; i++)
                {
                    Assert.True(Inside(rects[i], MiniGame.Pond), $"fish {i} at {rects[i]} outside the pond");
                    for (var j = i + 1; j < rects.Count; j++)
                    {
                        Assert.False(Overlap(rects[i], rects[j]), $"frame {frame}: fish {i} {rects[i]} overlaps fish {j} {rects[j]}");
                    }
                }
            }
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(977)]
    public void EightFishKeepApartThroughThousandsOfStepsAndCatches(int seed)
    {
        // 3000 steps of 1/30 s make 100 seconds and at most 429 catches, well short of the 300
        // seconds and the goal of 10,000.
        var game = new MiniGame(1, seconds: 300, goal: 10_000, fishCount: MiniGame.MaxFish, seed);
        for (var step = 0; step < 3000; step++)
        {
            game.Advance(1 / 30f);
            if (step % 7 == 0)
            {
                // With eight fish, steps 0, 7, 14 and 21 catch fish 0, 7, 6 and 5, so the catches
                // go round all of them.
                game.Catch(step % game.Fish.Count);
            }

            for (var i = 0; i < game.Fish.Count; i++)
            {
                for (var j = i + 1; j < game.Fish.Count; j++)
                {
                    Assert.False(Overlap(MiniGame.Bounds(game.Fish[i].Position), MiniGame.Bounds(game.Fish[j].Position)), $"step {step}: fish {i} and {j} overlap");
                }
            }
        }
    }

    private static float Distance(Vector2 a, Vector2 b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    /// <summary>
    /// Rectangles that touch or cross by up to half a unit do not count: if a ends at 10, b
    /// starting at 9.6 passes and b starting at 9.4 overlaps.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    /// <summary>
    /// Lets each edge stick out by up to half a unit, so rounding at the pond's border does not
    /// fail the test.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
