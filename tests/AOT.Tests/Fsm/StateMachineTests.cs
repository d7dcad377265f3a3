/*
 * Drives a StateMachine through adding, running, switching, updating and resetting, and checks the
 * result from two sides: the CurrentNode and PreviousNode keys, and the callbacks the nodes
 * record. NodeA writes to its own list, while the Chain classes share one list handed in by the
 * test, so that calls on several nodes can be compared in order. The machine keys a node by the
 * full name of its class, which KeyOf reproduces. Tests that expect log lines open a LogCapture
 * before they act.
 */
using AOT.Tests.Support;
using Engine;
using GFramework;

namespace AOT.Tests.Fsm;

public class StateMachineTests
{
    [Fact]
    public void MachineThatHasNotRunHasNoCurrentOrPreviousNode()
    {
        var machine = new StateMachine(this);
        machine.AddNode<NodeA>();

        // Both keys start as empty strings, not null, and adding a node does not change that; only
        // Run picks an entry node.
        Assert.Equal("", machine.CurrentNode);
        Assert.Equal("", machine.PreviousNode);
        Assert.Same(this, machine.Owner);
    }

    [Fact]
    public void RunMakesTheEntryNodeCurrentAndPreviousAndEntersIt()
    {
        var machine = new StateMachine(this);
        var a = new NodeA();
        machine.AddNode(a);

        machine.Run<NodeA>();

        Assert.Equal(KeyOf<NodeA>(), machine.CurrentNode);
        // The entry node counts as its own predecessor, so PreviousNode is not empty after Run.
        Assert.Equal(KeyOf<NodeA>(), machine.PreviousNode);
        Assert.Equal(["create", "enter"], a.Calls);
    }

    [Fact]
    public void AddingASecondNodeOfTheSameClassKeepsTheFirstAndDoesNotCreateTheSecond()
    {
        using var log = new LogCapture();
        var machine = new StateMachine(this);
        var first = new NodeA();
        var second = new NodeA();

        machine.AddNode(first);
        machine.AddNode(second);
        machine.Run<NodeA>();

        Assert.Equal(["create", "enter"], first.Calls);
        // An empty list shows that the duplicate got neither OnCreate nor OnEnter; a refusal after
        // OnCreate would leave "create" here.
        Assert.Empty(second.Calls);
        Assert.Contains("State node already existed : " + KeyOf<NodeA>(), log.Texts(LogLevel.Error));
    }

    [Fact]
    public void NodesSwitchingFromTheirEntryNestAndLogEachSwitchInOrder()
    {
        using var log = new LogCapture();
        var machine = new StateMachine(this);
        var order = new List<string>();
        machine.AddNode(new Chain("A", typeof(Chain2), order));
        machine.AddNode(new Chain2(order));
        machine.AddNode(new Chain3(order));

        // Run enters A, whose OnEnter switches to B before it returns, and B's does the same to C.
        // The switches are nested calls, so "left B" and "left A" follow only once C has been
        // entered, innermost first.
        machine.Run<Chain>();

        Assert.Equal(KeyOf<Chain3>(), machine.CurrentNode);
        Assert.Equal(KeyOf<Chain2>(), machine.PreviousNode);
        Assert.Equal(
            ["enter A", "exit A", "enter B", "exit B", "enter C", $"current {KeyOf<Chain3>()}, previous {KeyOf<Chain2>()}", "left B", "left A"],
            order);
        // Two switches give two arrow lines; entering A through Run logs none.
        Assert.Equal(
            [KeyOf<Chain>() + " --> " + KeyOf<Chain2>(), KeyOf<Chain2>() + " --> " + KeyOf<Chain3>()],
            log.Texts(LogLevel.Info).Where(t => t.Contains(" --> ")));
    }

    [Fact]
    public void SwitchingToAnUnknownKeyLogsOneErrorAndStaysPut()
    {
        using var log = new LogCapture();
        var machine = new StateMachine(this);
        var a = new NodeA();
        machine.AddNode(a);
        machine.Run<NodeA>();

        machine.ChangeState("Nowhere");

        Assert.Equal(KeyOf<NodeA>(), machine.CurrentNode);
        // No "exit" may appear: the key has to be looked up before the current node is left.
        Assert.Equal(["create", "enter"], a.Calls);
        // This overload counts the entries equal to the given text, so it wants exactly one such
        // line and ignores other errors.
        Assert.Single(log.Texts(LogLevel.Error), "Can not found state node : Nowhere");
    }

    [Fact]
    public void SwitchingToTheCurrentNodeExitsAndReentersIt()
    {
        var machine = new StateMachine(this);
        var a = new NodeA();
        machine.AddNode(a);
        machine.Run<NodeA>();

        machine.ChangeState(typeof(NodeA));

        // Switching to the node already current is not skipped; it runs the full exit and enter.
        Assert.Equal(["create", "enter", "exit", "enter"], a.Calls);
        Assert.Equal(KeyOf<NodeA>(), machine.PreviousNode);
    }

    [Fact]
    public void RunAtAnUnknownKeyRaisesAndLeavesNoCurrentNode()
    {
        var machine = new StateMachine(this);

        var error = Assert.Throws<InvalidOperationException>(() => machine.Run("Missing"));

        Assert.Equal("Not found entry node: Missing", error.Message);
        Assert.Equal("", machine.CurrentNode);
    }

    [Fact]
    public void MissingNodeOrKeyIsAnArgumentError()
    {
        var machine = new StateMachine(this);

        Assert.Throws<ArgumentNullException>(() => machine.AddNode(null!));
        // An empty key raises just as null does, unlike an unknown key, which is only logged.
        Assert.Throws<ArgumentNullException>(() => machine.ChangeState(""));
        // The cast selects the string overload, since ChangeState also accepts a Type.
        Assert.Throws<ArgumentNullException>(() => machine.ChangeState((string)null!));
    }

    [Fact]
    public void UpdateAndResetReachTheCurrentNodeAndResetKeepsIt()
    {
        var machine = new StateMachine(this);
        // With no current node, both calls must do nothing and not raise.
        machine.Update();
        machine.Reset();
        var a = new NodeA();
        machine.AddNode(a);
        machine.Run<NodeA>();

        machine.Update();
        machine.Reset();

        // Reset shows up as "exit", yet the node stays current and is not entered again.
        Assert.Equal(["create", "enter", "update", "exit"], a.Calls);
        Assert.Equal(KeyOf<NodeA>(), machine.CurrentNode);
    }

    private static string KeyOf<T>() => typeof(T).FullName!;

    private sealed class NodeA : IStateNode
    {
        public List<string> Calls { get; } = [];

        public void OnCreate(StateMachine machine) => Calls.Add("create");

        public void OnEnter() => Calls.Add("enter");

        public void OnUpdate() => Calls.Add("update");

        public void OnExit() => Calls.Add("exit");
    }

    /// <summary>
    /// Left unsealed so that Chain2 and Chain3 can derive from it: the machine tells nodes apart by
    /// class, so three instances of Chain would collide on one key.
    /// </summary>
    private class Chain(string name, Type? next, List<string> order) : IStateNode
    {
        private StateMachine machine = null!;

        public void OnCreate(StateMachine m) => machine = m;

        public void OnEnter()
        {
            order.Add("enter " + name);
            if (name == "C")
            {
                // Recorded inside OnEnter to show that both keys are already updated when the new
                // node is entered.
                order.Add("current " + machine.CurrentNode + ", previous " + machine.PreviousNode);
            }

            if (next is not null)
            {
                machine.ChangeState(next);
                order.Add("left " + name);
            }
        }

        public void OnUpdate()
        {
        }

        public void OnExit() => order.Add("exit " + name);
    }

    private sealed class Chain2(List<string> order) : Chain("B", typeof(Chain3), order);

    private sealed class Chain3(List<string> order) : Chain("C", null, order);
}
