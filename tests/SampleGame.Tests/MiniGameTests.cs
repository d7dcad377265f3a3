/*
 * Plays MiniGame without a window by calling Catch and Advance directly. The tests cover the two
 * ways a game ends, by reaching the goal or by running out of time, and that fish keep within the
 * pond. Seeds are fixed, so a failure can be repeated.
 */
using Engine;

namespace SampleGame.Tests;

public sealed class MiniGameTests
{
    [Fact]
    public void ReachingTheGoalWinsAndEndsTheGame()
    {
        var game = new MiniGame(levelId: 3, seconds: 10, goal: 2, fishCount: 3, seed: 1);
        Assert.True(game.Catch(0));
        Assert.False(game.IsOver);
        Assert.True(game.Catch(2));
        Assert.True(game.IsOver);
        Assert.True(game.IsWin);
        // Fish 1 has not been caught yet, so it is the end of the game that refuses this catch and
        // keeps the count at 2.
        Assert.False(game.Catch(1));
        Assert.Equal(2, game.Caught);
    }

    [Fact]
    public void RunningOutOfTimeLosesAndStopsTheFish()
    {
        var game = new MiniGame(1, seconds: 1, goal: 5, fishCount: 2, seed: 2);
        game.Catch(0);
        // Two steps of 0.6 make 1.2 seconds and overshoot the limit of 1; the time left must then
        // read 0, not -0.2.
        game.Advance(0.6f);
        game.Advance(0.6f);
        Assert.True(game.IsOver);
        Assert.False(game.IsWin);
        Assert.Equal(0, game.TimeLeft);
        var frozen = game.Fish[1].Position;
        game.Advance(1);
        Assert.Equal(frozen, game.Fish[1].Position);
        Assert.False(game.Catch(1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(977)]
    public void FishStayInsideThePond(int seed)
    {
        var game = new MiniGame(1, seconds: 300, goal: 1000, fishCount: 6, seed);
        // A fish must stay half its size away from each edge, so that its whole body is inside and
        // not just its position.
        var half = MiniGame.FishSize * 0.5f;
        // 2000 frames of 1/30 second are about 67 seconds and hold 21 catches, far below the limit
        // of 300 seconds and the goal of 1000, so the game never ends and the fish keep moving.
        for (var frame = 0; frame < 2000; frame++)
        {
            game.Advance(1 / 30f);
            foreach (var fish in game.Fish)
            {
                Assert.InRange(fish.Position.X, MiniGame.Pond.XMin + half.X, MiniGame.Pond.XMax - half.X);
                Assert.InRange(fish.Position.Y, MiniGame.Pond.YMin + half.Y, MiniGame.Pond.YMax - half.Y);
            }

            if (frame % 97 == 0)
            {
                game.Catch(frame % game.Fish.Count);
            }
        }
    }
}
