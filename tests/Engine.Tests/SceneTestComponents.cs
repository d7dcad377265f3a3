/*
 * Supplies the component and value types that the scene documents in the tests name. Holder takes
 * the values and references, and Marker is a target it can refer to.
 */
namespace Engine.Tests;

public enum Mode
{
    Editor = 0,
    Offline = 1,
    Host = 2,
}

public sealed class Settings
{
    public string Label = "";
    public int Count;
}

/// <summary>A component with one field of every kind a document can set.</summary>
public sealed class Holder : Component
{
    public int Number;
    public long Big;
    public float Ratio;
    public double Precise;
    public string Text = "";
    public bool Flag;
    public Mode PlayMode;
    public Vector2 Offset;
    public UI.Color Tint;
    public List<int> Numbers = [];
    public string[] Words = [];
    public Settings? Nested;
    public GameObject? Target;
    public Marker? Mark;
    public List<GameObject> Targets = [];
    /// <summary>
    /// Starts at -1 so a document's value can be told from a field left alone.
    /// </summary>
    private int hidden = -1;

    public int Hidden => hidden;

    public int Property { get; set; }

    public string? SeenInAwake { get; private set; }

    /// <summary>
    /// Records what Mark held when the hook ran; it stays null if the reference wasn't set by then.
    /// </summary>
    protected internal override void Awake() => SeenInAwake = Mark?.Label;
}

public sealed class Marker : Component
{
    public string Label = "";
}
