/*
 * Checks two kinds of singleton: one built on first access, and a scene component whose first
 * instance stays registered until its object is destroyed.
 */
using AOT.Tests.Support;
using Engine;

namespace AOT.Tests.Core;

public class SingletonTests
{
    [Fact]
    public void FirstAccessCreatesTheInstanceAndLaterAccessesReturnIt()
    {
        var first = Singleton<Counter>.Instance;

        Assert.Same(first, Singleton<Counter>.Instance);
        // Made is static, so the count of 1 holds only while no other test constructs a Counter.
        Assert.Equal(1, Counter.Made);
    }

    [Fact]
    public void SceneSingletonIsNoneBeforeTheComponentExistsAndTheFirstOneStaysRegistered()
    {
        using var engine = TestEngine.Start();
        // Capture starts before the components are added, so the error about the second one is
        // recorded.
        using var log = new LogCapture();
        Assert.Null(Single.Instance);

        var first = new GameObject("a").AddComponent<Single>();
        var second = new GameObject("b").AddComponent<Single>();

        Assert.Same(first, Single.Instance);
        Assert.NotSame(second, Single.Instance);
        Assert.Contains("Instance is already exist", log.Texts(LogLevel.Error));
    }

    [Fact]
    public void DestroyedSceneSingletonMakesRoomForANewOne()
    {
        using var engine = TestEngine.Start();
        var first = new GameObject("a").AddComponent<Single>();
        first.GameObject.Destroy();

        // No frame is run after Destroy, so the registration must already be gone when it returns.
        Assert.Null(Single.Instance);
        var second = new GameObject("b").AddComponent<Single>();
        Assert.Same(second, Single.Instance);
    }

    private sealed class Counter
    {
        public Counter() => Made++;

        public static int Made { get; private set; }
    }

    private sealed class Single : SingletonMonoBehavior<Single>
    {
    }
}
