using Engine;
using Engine.UI;

namespace Faults.Tests.Fuzz;

/// <summary>A component with a field of every kind a scene document can set, for the document fuzzers.</summary>
public sealed class FuzzProbe : Component
{
    public int Count;
    public long Big;
    public byte Small;
    public float Ratio;
    public double Precise;
    public decimal Money;
    public bool Flag;
    public string? Label;
    public TextAlignment Alignment;
    public Vector2 Where;
    public Color Tint;
    public int? Maybe;
    public List<int> Numbers = [];
    public string[] Words = [];
    public IReadOnlyList<ProbeRecord> Records = [];
    public ProbeRecord Nested = new();
    public GameObject? Target;
    public UIText? Text;
    public Component? Any;

    public sealed class ProbeRecord
    {
        public int Id { get; set; }

        public string? Name { get; set; }

        public ProbeRecord? Next { get; set; }
    }
}
