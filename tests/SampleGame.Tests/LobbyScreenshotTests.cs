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
