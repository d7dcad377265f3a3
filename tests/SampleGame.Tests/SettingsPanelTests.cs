/*
 * Checks the volume settings at three levels: the stepping arithmetic alone, the panel's taps with
 * their stored values in a running game, and the pixels of a screenshot. The game part sets known
 * volumes before the start, taps the buttons and compares the shown text with the preferences. The
 * screenshot is taken while the panel is open and examined after the game has closed.
 */
using Engine;
using Engine.Audio;
using Raylib_cs;
using SampleGame.Tests.Harness;

namespace SampleGame.Tests;

/// <summary>The lobby's settings panel: volumes changed by tapping, kept in the preferences.</summary>
public sealed class SettingsPanelTests(EngineFixture engine) : GameTest(engine)
{
    /// <summary>
    /// The rows include both ends: 0.95 up stops at 1, 0.05 down stops at 0, and 0 down stays
    /// there. The comparison rounds to four decimals, because tenths are not exact in a float.
    /// </summary>
    [Theory]
    [InlineData(1f, -1, 0.9f)]
    [InlineData(0.95f, 1, 1f)]
    [InlineData(0.05f, -1, 0f)]
    [InlineData(0f, -1, 0f)]
    [InlineData(0.3f, 1, 0.4f)]
    public void ATapMovesAVolumeToTheNextTenthWithinRange(float volume, int by, float expected) =>
        Assert.Equal(expected, SettingsPanel.Stepped(volume, by), 4);

    [Fact]
    public void TheSettingsIconOpensThePanelWhoseTapsChangeTheStoredVolumes()
    {
        Assert.True(EngineFixture.HasDisplay, "This test draws in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        var file = Path.Combine(AppContext.BaseDirectory, "screenshots", "lobby-settings.png");
        WithGame(world =>
        {
            // The volumes are static and outlast this game, so the old values are put back in the
            // finally block for the tests that follow.
            var (music, effects) = (AudioSettings.MusicVolume, AudioSettings.EffectsVolume);
            try
            {
                // Set before the start, so that the panel opens with known numbers.
                AudioSettings.EffectsVolume = 1;
                AudioSettings.MusicVolume = 0.5f;
                var game = world.StartGame();
                world.WaitForLobby();
                var lobby = game.LobbyView!;
                var settings = lobby.Settings!;
                Assert.False(settings.IsOpen);

                world.Click(lobby.SettingsButton!);
                world.RunFrames(2);
                Assert.True(settings.IsOpen);
                Assert.Equal("音效 100%\n音乐 50%", settings.ShownText);

                // Two taps take the effects from 100% to 80%. Of the seven taps on the music, five
                // go from 50% to 100% and the last two must change nothing.
                world.Click(settings.EffectsDown!);
                world.Click(settings.EffectsDown!);
                for (var i = 0; i < 7; i++)
                {
                    world.Click(settings.MusicUp!);
                }

                world.RunFrames(2);
                Assert.Equal("音效 80%\n音乐 100%", settings.ShownText);
                // The default of -1 is no valid volume, so a key that was never stored fails the
                // check.
                Assert.Equal(0.8f, Preferences.GetFloat(AudioSettings.EffectsVolumeKey, -1), 4);
                Assert.Equal(1f, Preferences.GetFloat(AudioSettings.MusicVolumeKey, -1), 4);
                Engine.Window!.Screenshot(file);

                // The open panel takes the taps meant for the lobby underneath.
                world.Click(lobby.StartButton!);
                world.RunFrames(2);
                // A tap that got through to the start button would have left the lobby.
                Assert.Equal(GameState.Lobby, world.Client.State);

                world.Click(settings.CloseButton);
                world.RunFrames(1);
                Assert.False(settings.IsOpen);
            }
            finally
            {
                AudioSettings.MusicVolume = music;
                AudioSettings.EffectsVolume = effects;
            }
        });

        var image = Raylib.LoadImage(file);
        try
        {
            // The backdrop is dimmed around the panel; the panel's lines are drawn in it.
            var c = Raylib.GetImageColor(image, 5, 630);
            Assert.True(c.R < 14 && c.G < 40 && c.B < 66, $"backdrop not dimmed: {c.R},{c.G},{c.B}");
            // Counts nearly white pixels in an area of 140 by 140. Asking for more than 100 keeps
            // a few stray bright pixels from passing as text.
            var light = 0;
            for (var y = 250; y < 390; y++)
            {
                for (var x = 110; x < 250; x++)
                {
                    var p = Raylib.GetImageColor(image, x, y);
                    light += p.R > 200 && p.G > 200 && p.B > 200 ? 1 : 0;
                }
            }

            Assert.True(light > 100, "no volume lines drawn in the panel");
        }
        finally
        {
            // The image lies in native memory, which the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }
}
