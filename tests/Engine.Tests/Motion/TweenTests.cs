/*
 * Checks easing curves and the tweens that move, scale, turn, recolour or feed a value on an
 * engine whose clock steps by a fixed amount. A test creates its targets, starts tweens, runs a
 * counted number of frames and compares the property with the value due at that time. Because 60
 * frames are one second, the frame counts decide which side of a delay or an end the check falls
 * on. The engine is new for each test, so no tween carries over.
 */
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.Motion;

/// <summary>Tweens on the engine's frame time (a stepped clock of 1/60 s a frame).</summary>
public sealed class TweenTests : IDisposable
{
    private readonly EngineRuntime engine = TestEngine.Start();

    public void Dispose() => engine.Dispose();

    public static TheoryData<Ease> Eases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(Eases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
        // Progress past 1 is held at the end value, so a late frame can't carry a tween beyond its
        // target.
        Assert.Equal(Easing.Evaluate(ease, 1), Easing.Evaluate(ease, 7));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    public void APositionTweenIsWhereItsEaseSaysHalfwayAndRaisesItsEndOnce(Ease ease, float halfway)
    {
        var target = new GameObject("Fish") { LocalPosition = new Vector2(100, 0) };
        var ends = 0;
        var tween = Tween.Position(target, new Vector2(300, 400), 1f, ease).OnComplete(() => ends++);

        // Thirty frames are half of the one-second tween. With InQuad the eased share is 0.25, so
        // X is 100 + 200 × 0.25 = 150 and Y is 100.
        engine.RunFrames(30);

        Assert.Equal(100 + (200 * halfway), target.LocalPosition.X, 1);
        Assert.Equal(400 * halfway, target.LocalPosition.Y, 1);
        Assert.True(tween.IsPlaying);

        // This makes 70 frames where 60 would do; the spare ones would show an end raised a second
        // time.
        engine.RunFrames(40);

        Assert.Equal(new Vector2(300, 400), target.LocalPosition);
        Assert.Equal(1, ends);
        Assert.False(tween.IsPlaying);
    }

    public static TheoryData<string> Properties() => ["scale", "rotation", "sprite alpha", "image colour", "text alpha", "value"];

    [Theory]
    [MemberData(nameof(Properties))]
    public void EachPropertyReachesItsTarget(string property)
    {
        var o = new GameObject("Target");
        var sprite = o.AddComponent<Sprite>();
        var image = new GameObject("Image").AddComponent<UIImage>();
        var text = new GameObject("Text").AddComponent<UIText>();
        var value = 0f;
        // Pairs the started tween with the check to run once it is over. The name "value" falls to
        // the last arm, whose cast to Action gives the tuple's second element its type. The text's
        // alpha of 0.5 becomes 128, as 127.5 is rounded up to a byte.
        var (tween, check) = property switch
        {
            "scale" => (Tween.Scale(o, new Vector2(2, 3), 0.5f), () => Assert.Equal(new Vector2(2, 3), o.LocalScale)),
            "rotation" => (Tween.Rotation(sprite, 180, 0.5f, Ease.OutBack), () => Assert.Equal(180, sprite.Rotation)),
            "sprite alpha" => (Tween.Alpha(sprite, 0, 0.5f), () => Assert.Equal(new Engine.UI.Color(255, 255, 255, 0), sprite.Color)),
            "image colour" => (Tween.Color(image, new Engine.UI.Color(10, 20, 30, 40), 0.5f), () => Assert.Equal(new Engine.UI.Color(10, 20, 30, 40), image.Color)),
            "text alpha" => (Tween.Alpha(text, 0.5f, 0.5f, Ease.InSine), () => Assert.Equal(128, text.Color.A)),
            _ => (Tween.Value(5, 10, 0.5f, v => value = v), (Action)(() => Assert.Equal(10, value))),
        };

        // Forty frames are about 0.67 s, past the 0.5 s the tweens last, so exact targets can be
        // compared, even for OutBack, which overshoots on its way.
        engine.RunFrames(40);

        Assert.False(tween.IsPlaying);
        check();
    }

    [Fact]
    public void AStalledFrameSlowsATweenInsteadOfMakingItJump()
    {
        var target = new GameObject("Boat");
        Tween.Position(target, new Vector2(100, 0), 2f);
        // An ordinary frame first, worth at most 0.83 of the 100 units; the stalled one adds about
        // 16.7, hence the range of 16 to 18.
        engine.Frame();
        var clock = (SteppedClock)engine.Options.Clock!;

        clock.StepSeconds = 5;
        engine.Frame();

        // One stalled frame counts a third of a second: a sixth of the way, not the end.
        Assert.InRange(target.LocalPosition.X, 16, 18);
    }

    [Fact]
    public void ADelayedTweenStartsFromTheValueItFindsAfterItsDelay()
    {
        var target = new GameObject("Cat");
        Tween.Position(target, new Vector2(100, 0), 0.5f).SetDelay(0.5f);
        engine.RunFrames(15);
        // Moved halfway through the delay. A start value read when the tween was created would
        // pull the object back towards 0.
        target.LocalPosition = new Vector2(50, 0);
        engine.RunFrames(15);
        Assert.Equal(50, target.LocalPosition.X, 1);

        engine.RunFrames(15);

        // Half of the 0.5 s has run since the delay ended, so the object is midway between 50 and
        // 100.
        Assert.Equal(75, target.LocalPosition.X, 1);
    }

    [Fact]
    public void AKilledTweenOrOneWhoseTargetIsDestroyedStopsWithoutItsEnd()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var ends = 0;
        var killed = Tween.Position(a, new Vector2(100, 0), 1f).OnComplete(() => ends++);
        var orphan = Tween.Position(b, new Vector2(100, 0), 1f).OnComplete(() => ends++);
        var finished = Tween.Position(new GameObject("C"), new Vector2(100, 0), 1f).OnComplete(() => ends++);
        engine.RunFrames(10);

        killed.Kill();
        b.Destroy();
        // Unlike the plain Kill above, completing counts as an end and raises the callback, the
        // only one of the three expected.
        finished.Kill(complete: true);
        engine.RunFrames(70);

        Assert.False(killed.IsPlaying || orphan.IsPlaying || finished.IsPlaying);
        Assert.Equal(1, ends);
        // The killed tween stays where ten frames had taken it, about 100 × 10 / 60 = 16.7, and
        // doesn't jump back or on.
        Assert.InRange(a.LocalPosition.X, 10, 20);
    }

    [Fact]
    public void AFailingEndCallbackIsLoggedAndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        var other = new GameObject("Other");
        Tween.Position(new GameObject("A"), Vector2.One, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        // Started after the failing tween and due at the same time, so it reaches its target only
        // if the exception doesn't cut the update short.
        Tween.Position(other, new Vector2(7, 7), 0.1f);

        engine.RunFrames(10);

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
        Assert.Equal(new Vector2(7, 7), other.LocalPosition);
    }
}
