using System.Globalization;
using System.Text;

namespace Net.Protocol.Tests.Support;

/// <summary>
/// A message as the wire sees it: for each field number the values in order. A varint value is held as a
/// long (an int32 sign-extended, a bool 0 or 1), text as a string, a nested message as another tree.
/// </summary>
internal sealed class WireTree
{
    public SortedDictionary<int, List<object>> Fields { get; } = [];

    public void Add(int number, object value)
    {
        if (!Fields.TryGetValue(number, out var values))
        {
            Fields[number] = values = [];
        }

        values.Add(value);
    }

    /// <summary>A canonical text form; two trees are equal when their texts are.</summary>
    public override string ToString()
    {
        var text = new StringBuilder("{");
        foreach (var (number, values) in Fields)
        {
            text.Append(number).Append(":[");
            for (var i = 0; i < values.Count; i++)
            {
                text.Append(i > 0 ? "," : "").Append(values[i] switch
                {
                    string s => "\"" + s + "\"",
                    long l => l.ToString(CultureInfo.InvariantCulture),
                    var other => other.ToString(),
                });
            }

            text.Append("] ");
        }

        return text.Append('}').ToString();
    }
}
