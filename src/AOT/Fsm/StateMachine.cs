namespace GFramework;

/// <summary>
/// A minimal finite-state machine: every node is held once, keyed by the full name of its class,
/// and the machine switches between nodes by key. A switch made from a node's
/// <see cref="IStateNode.OnEnter"/> runs nested inside the switch that entered it.
/// </summary>
internal class StateMachine
{
    private readonly Dictionary<string, IStateNode> _nodes = new(100);
    private IStateNode? _curNode;
    private IStateNode? _preNode;

    /// <summary>Makes an empty machine owned by <paramref name="owner"/>.</summary>
    public StateMachine(object owner)
    {
        Owner = owner;
    }

    /// <summary>The object that built the machine.</summary>
    public object Owner { get; }

    /// <summary>Key of the current node, "" when there is none.</summary>
    public string CurrentNode => _curNode is null ? "" : KeyOf(_curNode.GetType());

    /// <summary>Key of the node that was current before the last switch, "" when there is none.</summary>
    public string PreviousNode => _preNode is null ? "" : KeyOf(_preNode.GetType());

    /// <summary>Calls the current node's <see cref="IStateNode.OnUpdate"/>, if there is one.</summary>
    public void Update() => _curNode?.OnUpdate();

    /// <summary>Calls the current node's <see cref="IStateNode.OnExit"/>, if there is one; nothing else changes.</summary>
    public void Reset() => _curNode?.OnExit();

    /// <summary>Makes a <typeparamref name="TNode"/> and adds it.</summary>
    public void AddNode<TNode>()
        where TNode : IStateNode, new() => AddNode(new TNode());

    /// <summary>Registers a node under its key and calls its <see cref="IStateNode.OnCreate"/>; a taken key is logged and ignored.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="stateNode"/> is null.</exception>
    public void AddNode(IStateNode stateNode)
    {
        ArgumentNullException.ThrowIfNull(stateNode);
        var key = KeyOf(stateNode.GetType());
        if (_nodes.ContainsKey(key))
        {
            Log.Error("State node already existed : " + key);
            return;
        }

        stateNode.OnCreate(this);
        _nodes.Add(key, stateNode);
    }

    /// <summary>Starts the machine at <typeparamref name="TNode"/>.</summary>
    public void Run<TNode>()
        where TNode : IStateNode => Run(KeyOf(typeof(TNode)));

    /// <summary>Starts the machine at the node of the given class.</summary>
    public void Run(Type entryNode) => Run(KeyOf(entryNode));

    /// <summary>Starts the machine at the node of the given key.</summary>
    /// <exception cref="InvalidOperationException">No node has that key.</exception>
    public void Run(string entryNode)
    {
        _curNode = TryGetNode(entryNode);
        _preNode = _curNode;
        if (_curNode is null)
        {
            throw new InvalidOperationException("Not found entry node: " + entryNode);
        }

        _curNode.OnEnter();
    }

    /// <summary>Switches to <typeparamref name="TNode"/>.</summary>
    public void ChangeState<TNode>()
        where TNode : IStateNode => ChangeState(KeyOf(typeof(TNode)));

    /// <summary>Switches to the node of the given class.</summary>
    public void ChangeState(Type nodeType)
    {
        ArgumentNullException.ThrowIfNull(nodeType);
        ChangeState(KeyOf(nodeType));
    }

    /// <summary>
    /// Switches to the node of the given key: the current node is exited and the new one entered
    /// inside this call. An unknown key is logged and leaves the current node as it is.
    /// </summary>
    /// <exception cref="ArgumentNullException">The key is null or empty.</exception>
    public void ChangeState(string nodeName)
    {
        if (string.IsNullOrEmpty(nodeName))
        {
            throw new ArgumentNullException(nameof(nodeName));
        }

        var node = TryGetNode(nodeName);
        if (node is null)
        {
            Log.Error("Can not found state node : " + nodeName);
            return;
        }

        Log.Normal(CurrentNode + " --> " + nodeName);
        _preNode = _curNode;
        _curNode?.OnExit();
        _curNode = node;
        node.OnEnter();
    }

    internal IStateNode? TryGetNode(string nodeName) => _nodes.GetValueOrDefault(nodeName);

    private static string KeyOf(Type nodeType) => nodeType.FullName ?? nodeType.Name;
}
