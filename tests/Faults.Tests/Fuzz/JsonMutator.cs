/*
 * Turns a seed document into a damaged one, as input for parsers under test. Mutate runs one to
 * three rounds, each on the result of the last, and picks either a text edit or an edit of the
 * parsed tree, which falls back to text when the document no longer parses. Tree edits choose a
 * target from the nodes Collect gathers and take new content from RandomKey and RandomValue. The
 * draws come from one seeded generator, so the same seed and order of calls give the same
 * documents.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Faults.Tests.Fuzz;

/// <summary>
/// Seeded mutations of JSON documents: structural (a node replaced, a key renamed, a subtree
/// copied or dropped) and textual (characters dropped, inserted or replaced, truncation).
/// </summary>
public sealed class JsonMutator(int seed, IReadOnlyList<string> hostileStrings)
{
    private static readonly string[] Fragments =
    [
        "{", "}", "[", "]", "\"", ",", ":", "null", "true", "false", "0", "-1", "1e999", "-0", "1.5", "4294967296",
        "\\u0000", "\\ud800", "$ref", "//", "/*", "\u00e9", "猫", "\n",
    ];

    private readonly Random random = new(seed);

    /// <summary>
    /// Hands out the generator Mutate itself uses, so a caller's draw shifts the mutations that
    /// follow while the run stays repeatable.
    /// </summary>
    public Random Random => random;

    public string Mutate(string json)
    {
        var rounds = random.Next(1, 4);
        for (var i = 0; i < rounds; i++)
        {
            try
            {
                json = random.Next(3) == 0 ? MutateText(json) : MutateTree(json);
            }
            catch (InvalidOperationException)
            {
                // The tree could not be read back (a lone surrogate escape, say): mutate the text instead.
                json = MutateText(json);
            }
        }

        return json;
    }

    private string MutateText(string json)
    {
        // Truncation at position 0 in an earlier round leaves an empty text, in which no character
        // can be picked.
        if (json.Length == 0)
        {
            return Fragments[random.Next(Fragments.Length)];
        }

        var at = random.Next(json.Length);
        // The removal is capped at the characters left: with length 10 and position 8, at most 2
        // go.
        return random.Next(4) switch
        {
            0 => json.Remove(at, Math.Min(json.Length - at, random.Next(1, 8))),
            1 => json.Insert(at, Fragments[random.Next(Fragments.Length)]),
            2 => json[..at] + (char)random.Next(32, 127) + json[(at + 1)..],
            _ => json[..at],
        };
    }

    private string MutateTree(string json)
    {
        JsonNode? root;
        try
        {
            // Trailing commas and comments are let through, so a document with such damage can
            // still be edited as a tree. Nesting beyond the default depth of 64 raises
            // JsonException and goes to the text edits.
            root = JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        }
        catch (System.Text.Json.JsonException)
        {
            return MutateText(json);
        }

        // The JSON literal null parses to a null reference, which leaves no node to pick from.
        if (root is null)
        {
            return RandomValue(0)?.ToJsonString() ?? "null";
        }

        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[random.Next(nodes.Count)];
        // A case whose guard fails drops to the default: case 3 on the root, which has no parent,
        // ends there.
        switch (random.Next(5))
        {
            case 0:
                Replace(target, RandomValue(0));
                break;
            case 1 when target is JsonObject obj && obj.Count > 0:
                var key = obj.ElementAt(random.Next(obj.Count)).Key;
                var value = obj[key];
                // A node can have only one parent, so the value is detached before it goes in
                // under the new key. If that key is already present, its old value is lost.
                obj.Remove(key);
                obj[RandomKey()] = value;
                break;
            case 2 when target is JsonArray array:
                // The clone is needed because a node with a parent cannot be added again, and the
                // one picked may be this array or a container around it.
                array.Add(nodes[random.Next(nodes.Count)].DeepClone());
                break;
            case 3 when target.Parent is JsonArray parent:
                parent.Remove(target);
                break;
            default:
                if (target is JsonObject set)
                {
                    set[RandomKey()] = RandomValue(0);
                }
                else
                {
                    Replace(target, RandomValue(0));
                }

                break;
        }

        return root.ToJsonString();
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject obj)
        {
            foreach (var (_, child) in obj)
            {
                // JSON nulls appear as null references, so they cannot become targets themselves.
                if (child is not null)
                {
                    Collect(child, into);
                }
            }
        }
        else if (node is JsonArray array)
        {
            foreach (var child in array)
            {
                if (child is not null)
                {
                    Collect(child, into);
                }
            }
        }
    }

    /// <summary>
    /// The root has no parent and matches neither case, so replacing it leaves the document's
    /// content as it was.
    /// </summary>
    private static void Replace(JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject obj:
                obj[target.GetPropertyName()] = with;
                break;
            case JsonArray array:
                array[target.GetElementIndex()] = with;
                break;
        }
    }

    /// <summary>
    /// The bound 13 is the number of names in the array and must change with it; the hostile list
    /// must not be empty.
    /// </summary>
    private string RandomKey() => random.Next(3) == 0
        ? hostileStrings[random.Next(hostileStrings.Count)]
        : new[] { "name", "objects", "components", "children", "type", "fields", "$ref", "component", "active", "position", "scale", "x", "y" }[random.Next(13)];

    private JsonNode? RandomValue(int depth)
    {
        // From depth 4 on the draw stops at case 6, which ends the recursion through arrays and
        // objects.
        switch (random.Next(depth > 3 ? 7 : 10))
        {
            case 0:
                return null;
            case 1:
                return JsonValue.Create(random.Next(2) == 0);
            case 2:
                return JsonValue.Create(random.Next(int.MinValue, int.MaxValue));
            case 3:
                // Parsed from text because a double cannot hold 1e999. Some sit just past a type's
                // range: 18446744073709551616 is one above ulong, -9223372036854775809 one below
                // long, 256 one above byte.
                return JsonNode.Parse(new[] { "1e999", "-1e999", "1e-999", "18446744073709551616", "-9223372036854775809", "0.1", "255", "256" }[random.Next(8)]);
            case 4:
                return JsonValue.Create(hostileStrings[random.Next(hostileStrings.Count)]);
            case 5:
                return JsonValue.Create(new string('x', random.Next(0, 3) == 0 ? 10_000 : random.Next(0, 5)));
            case 6:
                return new JsonObject { ["$ref"] = hostileStrings[random.Next(hostileStrings.Count)] };
            case 7:
                var array = new JsonArray();
                for (var i = random.Next(0, 4); i > 0; i--)
                {
                    array.Add(RandomValue(depth + 1));
                }

                return array;
            case 8:
                var obj = new JsonObject();
                for (var i = random.Next(0, 4); i > 0; i--)
                {
                    obj[RandomKey()] = RandomValue(depth + 1);
                }

                return obj;
            default:
                // Deeper than any reader should follow.
                var text = new StringBuilder();
                var levels = random.Next(20, 200);
                text.Append('[', levels).Append(']', levels);
                // The 20 to 199 levels need the raised MaxDepth; the default of 64 would refuse
                // 150, for example.
                return JsonNode.Parse(text.ToString(), documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 1000 });
        }
    }
}
