using Raylib_cs;
using SampleGame.Tests.Harness;

namespace SampleGame.Tests;

/// <summary>The lobby drawn in the real window (under Xvfb on machines without a display).</summary>
public sealed class LobbyScreenshotTests(EngineFixture engine) : GameTest(engine)
{
    // Kept beside the test binaries so a person can look at it after a run.
    public static readonly string File = Path.Combine(AppContext.BaseDirectory, "screenshots", "lobby.png");

    [Fact]
    public void TheLobbyShowsThePlayerCardCatsAndButtons()
    {
        Assert.True(EngineFixture.HasDisplay, "This test draws in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        WithGame(world =>
        {
            world.StartGame();
            world.WaitForLobby();
            world.RunFrames(3);
            Engine.Window!.Screenshot(File);
        });

        var image = Raylib.LoadImage(File);
        try
        {
            // 360 x 640 shows the 720 x 1280 canvas at half size; rows count from the top.
            Assert.Equal((360, 640), (image.Width, image.Height));

            // The backdrop shows outside the panels; the panels and buttons are pictures of the downloaded
            // art (checked through the launcher in LauncherEndToEndTests), not drawn in this harness.
            Assert.True(Close(Rgb(image, 5, 630), (18, 52, 86)), $"backdrop {Rgb(image, 5, 630)}");
            Assert.False(Close(Rgb(image, 100, 500), (18, 52, 86)), $"no start button {Rgb(image, 100, 500)}");

            // Texts are drawn: the title (accent glyphs), the player's name and the cats list (light glyphs).
            Assert.True(Count(image, 0, 5, 360, 35, Accent) > 100, "no title glyphs");
            Assert.True(Count(image, 30, 70, 330, 100, White) > 100, "no player name glyphs");
            Assert.True(Count(image, 30, 270, 330, 450, White) > 300, "no cats list glyphs");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void AHugeNameAndThousandsOfCatsStayInsideTheirBoxes()
    {
        Assert.True(EngineFixture.HasDisplay, "This test draws in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        var file = Path.Combine(AppContext.BaseDirectory, "screenshots", "lobby-long.png");
        WithGame(world =>
        {
            var game = world.StartGame();
            world.WaitForLobby();

            // What a faulty or hostile server could send: a 20,000-character name and 9,000 cats.
            var data = world.Client.PlayerData!;
            data.playerInfoData!.playerName = string.Concat(Enumerable.Repeat("超长的名字Name", 2_000));
            data.actorDatas.Clear();
            for (var i = 0; i < 9_000; i++)
            {
                data.actorDatas.Add(new Net.ActorData { id = 1001 + (i % 3), attrLevel = i });
            }

            var lobby = game.LobbyView!;
            lobby.RefreshNow();
            world.RunFrames(3);
            Engine.Window!.Screenshot(file);

            var lines = lobby.ShownText.Split('\n');
            Assert.EndsWith(TextFit.Ellipsis, lines[0]);
            Assert.True(lines[0].Length <= 30, lines[0]);
            Assert.Contains("拥有的猫咪（9000）", lobby.ShownText);
            Assert.Contains("1/1286", lobby.ShownText);
            Assert.Equal(LobbyView.CatsPerPage, lines.Count(l => l.StartsWith("★ ", StringComparison.Ordinal) || l.StartsWith("· ", StringComparison.Ordinal)));
            Assert.All(lines, l => Assert.True(l.Length <= 60, l));

            world.Click(lobby.NextPageButton!);
            world.RunFrames(1);
            Assert.Equal(1, lobby.Page);
            Assert.Contains("2/1286", lobby.ShownText);
            Assert.Contains("Lv.7", lobby.ShownText);
        });

        var image = Raylib.LoadImage(file);
        try
        {
            // Between the player card and the cat card, and between the cats list and the start
            // button, only the backdrop shows: no text spills out of its box.
            Assert.Equal(0, Count(image, 0, 143, 360, 152, c => !Close(c, (18, 52, 86))));
            Assert.Equal(0, Count(image, 0, 451, 360, 474, c => !Close(c, (18, 52, 86))));
            Assert.True(Count(image, 30, 70, 330, 100, White) > 100, "no player name glyphs");
            Assert.True(Count(image, 30, 270, 330, 420, White) > 300, "no cats list glyphs");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void TheOwnedCatsScrollWithTheirPortraitsInsideTheList()
    {
        Assert.True(EngineFixture.HasDisplay, "This test draws in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        var file = Path.Combine(AppContext.BaseDirectory, "screenshots", "lobby-cats.png");
        WithGame(world =>
        {
            var game = world.StartGame();
            world.WaitForLobby();
            var data = world.Client.PlayerData!;
            data.actorDatas.Clear();
            for (var i = 0; i < LobbyView.CatsPerPage; i++)
            {
                data.actorDatas.Add(new Net.ActorData { id = 1001 + (i % 5), attrLevel = i + 1 });
            }

            var lobby = game.LobbyView!;
            lobby.RefreshNow();
            world.RunFrames(2);
            var list = lobby.CatList!;
            Assert.Equal(LobbyView.CatsPerPage, list.Shown);
            for (var i = 0; i < list.Shown; i++)
            {
                Assert.Equal($"Cats/cat{1001 + (i % 5)}_0", list.Portrait(i).Sprite);
                Assert.Contains("Lv." + (i + 1), list.Line(i).Text);
            }

            // Seven rows are taller than the list's box: the first shows at its top, the last only after scrolling.
            var view = list.View.Rect;
            Assert.True(list.View.MaxOffset.Y > 0, $"nothing to scroll: {list.View.MaxOffset}");
            Assert.True(Inside(Rect(list.Portrait(0)), view), $"first portrait {Rect(list.Portrait(0))} outside {view}");
            Assert.False(Inside(Rect(list.Portrait(list.Shown - 1)), view), "the last row shows before scrolling");
            Engine.Window!.Screenshot(file);

            list.View.ScrollBy(new Engine.Vector2(0, 10_000));
            world.RunFrames(2);
            Assert.Equal(list.View.MaxOffset.Y, list.View.ScrollOffset.Y);
            Assert.True(Inside(Rect(list.Portrait(list.Shown - 1)), view), $"last portrait {Rect(list.Portrait(list.Shown - 1))} outside {view} after scrolling");
        });

        var image = Raylib.LoadImage(file);
        try
        {
            // Portraits are drawn at the list's left edge; no row spills below the list's box onto the backdrop.
            Assert.True(Count(image, 42, 300, 72, 330, c => !Close(c, (18, 52, 86))) > 100, "no portrait drawn");
            Assert.Equal(0, Count(image, 0, 451, 360, 474, c => !Close(c, (18, 52, 86))));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Engine.UI.Rect Rect(Engine.UI.UIGraphic graphic) => graphic.GameObject.GetComponent<Engine.UI.UIRect>()!.Rect;

    private static bool Inside(Engine.UI.Rect inner, Engine.UI.Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    private static bool Accent((int R, int G, int B) c) => c.R > 200 && c.G > 140 && c.B < 120;

    private static bool White((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static (int R, int G, int B) Rgb(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    private static bool Close((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;

    private static int Count(Image image, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += match(Rgb(image, x, y)) ? 1 : 0;
            }
        }

        return n;
    }
}
