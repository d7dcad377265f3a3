/*
 * Checks whom the event manager calls for an event, in which order, and which registrations it
 * refuses. Most tests use a manager of their own and compare the names that listeners add to the
 * shared calls list. The last test instead goes through AOTEventMgr.Instance and the static object
 * pool, and follows one message from dispatch back to the pool and out again.
 */
namespace AOT.Tests.Events;

public class AOTEventMgrTests : IDisposable
{
    private const AOTGameEventType Evt = AOTGameEventType.FsmResStautsChange;
    private readonly AOTEventMgr mgr = new();
    private readonly List<string> calls = [];

    /// <summary>
    /// The pool is static and outlives the test, so messages left in it would be handed out in
    /// later ones.
    /// </summary>
    public void Dispose() => AOTObjectPool.Clear();

    /// <summary>
    /// Registered as A, B, C and N1, N2. Listeners that take the message run first, from C back to
    /// A, then those without an argument, from N2 back to N1.
    /// </summary>
    [Fact]
    public void ListenersAreCalledFromLastToFirstAndNoArgumentListenersAfterThem()
    {
        var a = new Listener("A", calls);
        var b = new Listener("B", calls);
        var c = new Listener("C", calls);
        mgr.RegisterNew(Evt, a.OnMsg);
        mgr.RegisterNew(Evt, b.OnMsg);
        mgr.RegisterNew(Evt, c.OnMsg);
        mgr.RegisterNew(Evt, new Listener("N1", calls).OnNoArg);
        mgr.RegisterNew(Evt, new Listener("N2", calls).OnNoArg);

        mgr.DispatchNew(Evt, new AOTEventMsg());

        Assert.Equal(["C", "B", "A", "N2", "N1"], calls);
    }

    /// <summary>
    /// The object decides, not the function: a second registration that got through would add "A
    /// other".
    /// </summary>
    [Fact]
    public void SecondListenerOfTheSameObjectIsRefusedWhateverItsFunction()
    {
        var a = new Listener("A", calls);
        mgr.RegisterNew(Evt, a.OnMsg);
        mgr.RegisterNew(Evt, a.OnOtherMsg);

        mgr.DispatchNew(Evt, new AOTEventMsg());

        Assert.Equal(["A"], calls);
    }

    [Fact]
    public void SameStaticFunctionRegisteredTwiceIsRefused()
    {
        // The counter is static and keeps its value between tests.
        StaticCalls = 0;
        mgr.RegisterNew(Evt, StaticListener);
        mgr.RegisterNew(Evt, StaticListener);

        mgr.DispatchNew(Evt, new AOTEventMsg());

        Assert.Equal(1, StaticCalls);
    }

    /// <summary>
    /// Both run: 1 + 10 = 11. Had the second been refused, the sum would be 1.
    /// </summary>
    [Fact]
    public void DistinctCaptureFreeLambdasAreDistinctListeners()
    {
        StaticCalls = 0;
        mgr.RegisterNew(Evt, static _ => StaticCalls += 1);
        mgr.RegisterNew(Evt, static _ => StaticCalls += 10);

        mgr.DispatchNew(Evt, new AOTEventMsg());

        Assert.Equal(11, StaticCalls);
    }

    /// <summary>
    /// Both lambdas use the field calls, so their target is this test object, and the second is
    /// refused as in the case of two methods of one listener.
    /// </summary>
    [Fact]
    public void LambdasBoundToTheSameObjectCountAsThatObjectsListener()
    {
        mgr.RegisterNew(Evt, _ => calls.Add("first"));
        mgr.RegisterNew(Evt, _ => calls.Add("second"));

        mgr.DispatchNew(Evt, new AOTEventMsg());

        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void ListenerUnregisteringItselfLetsTheWalkReachLowerIndicesAndEmptiesTheEntry()
    {
        var a = new Listener("A", calls);
        // Declared before it is assigned, because the lambda below refers to the variable that
        // will hold the object.
        SelfRemoving? self = null;
        self = new SelfRemoving(() => mgr.UnregisterNew(Evt, self!.OnMsg), calls);
        mgr.RegisterNew(Evt, a.OnMsg);
        mgr.RegisterNew(Evt, self.OnMsg);

        // The self-removing listener is at index 1 and is called first. Its removal must not keep
        // the walk from reaching A at index 0.
        mgr.DispatchNew(Evt, new AOTEventMsg());
        mgr.UnregisterNew(Evt, a.OnMsg);

        Assert.Equal(["self", "A"], calls);
        Assert.False(mgr.HasListeners(Evt));
    }

    [Fact]
    public void MissingMessageReachesOnlyTheNoArgumentListeners()
    {
        mgr.RegisterNew(Evt, new Listener("A", calls).OnMsg);
        mgr.RegisterNew(Evt, new Listener("N", calls).OnNoArg);

        mgr.DispatchNew(Evt, null);

        Assert.Equal(["N"], calls);
    }

    [Fact]
    public void DispatchSetsTheEventTypeOnTheMessage()
    {
        // Starts with another value, so that the result must come from the dispatched message.
        AOTGameEventType seen = AOTGameEventType.EVENT_NONE;
        mgr.RegisterNew(Evt, m => seen = m.eventType);

        mgr.DispatchNew(Evt, new AOTEventMsg());

        Assert.Equal(Evt, seen);
    }

    [Fact]
    public void StatusChangeWithoutListenersReturnsItsMessageAndTheNextOneReusesIt()
    {
        AOTObjectPool.Clear();
        var seen = new List<AOTEventMsg.AOTFsmResStatusChangeEventMsg>();
        void Keep(AOTEventMsg m) => seen.Add((AOTEventMsg.AOTFsmResStatusChangeEventMsg)m);

        // Nobody listens, yet the message must go back to slot 2 of the pool, or it would be lost
        // for reuse.
        AOTEventMsg.AOTFsmResStatusChangeEventMsg.Dispatch(Evt, ResMgr.ResFsmStatus.Prepare, "", 0);
        Assert.Equal(1, AOTObjectPool.FreeCount(2));
        AOTEventMgr.Instance.RegisterNew(Evt, Keep);
        // The instance is shared with other code, so the listener has to go even when a dispatch
        // throws.
        try
        {
            AOTEventMsg.AOTFsmResStatusChangeEventMsg.Dispatch(Evt, ResMgr.ResFsmStatus.DownloadFiles, "text", 0.5f);
            AOTEventMsg.AOTFsmResStatusChangeEventMsg.Dispatch(Evt, ResMgr.ResFsmStatus.Done, "", 1);
        }
        finally
        {
            AOTEventMgr.Instance.UnregisterNew(Evt, Keep);
        }

        // Both dispatches used the same object, so the first entry now shows the second status
        // too. A listener must copy what it needs and not keep the message.
        Assert.Same(seen[0], seen[1]);
        Assert.Equal(ResMgr.ResFsmStatus.Done, seen[1].status);
        Assert.Equal(1, AOTObjectPool.FreeCount(2));
    }

    private static int StaticCalls { get; set; }

    private static void StaticListener(AOTEventMsg msg) => StaticCalls++;

    private sealed class Listener(string name, List<string> calls)
    {
        public void OnMsg(AOTEventMsg msg) => calls.Add(name);

        public void OnOtherMsg(AOTEventMsg msg) => calls.Add(name + " other");

        public void OnNoArg() => calls.Add(name);
    }

    private sealed class SelfRemoving(Action remove, List<string> calls)
    {
        public void OnMsg(AOTEventMsg msg)
        {
            calls.Add("self");
            remove();
        }
    }
}
