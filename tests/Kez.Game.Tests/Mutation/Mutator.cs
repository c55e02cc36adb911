/*
 * Damages sample input under one seeded random source, so the same seed and the same sequence of
 * calls give the same damage again. Bytes and Text each make one to five small edits at random
 * places. Json works on the parsed tree instead: it picks nodes, replaces, drops or renames them
 * and writes the tree out, and falls back to Text when the input does not parse or cannot be
 * written. Every method draws from the shared Rnd, so one extra draw anywhere shifts all later
 * results, and callers on several threads must take a common lock.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kez.Game.Tests.Mutation;

/// <summary>
/// Seeded damage to good input, the way a broken network, a proxy, a full disk or a hostile peer would do it:
/// bytes changed, dropped, doubled, cut and spliced; and for JSON, values swapped for ones of another kind or
/// of absurd size, keys dropped or renamed, objects and lists swapped, so the text still parses and reaches
/// the code that reads it.
/// </summary>
public sealed class Mutator(int seed)
{
    public readonly Random Rnd = new(seed);

    const string Syntax = "{}[]\":,0-e.|^;#<>/=&\\ ";

    public T Pick<T>(IReadOnlyList<T> list) => list[Rnd.Next(list.Count)];

    /// <summary>
    /// Edits a copy, so the caller's array stays as it was. Kinds that need an existing byte are
    /// guarded by "when" and fall to the default insertion on empty data, so a buffer cut to
    /// nothing can grow again within the same call.
    /// </summary>
    public byte[] Bytes(byte[] seed, IReadOnlyList<byte[]>? others = null)
    {
        var b = new List<byte>(seed);
        for (int e = 1 + Rnd.Next(5); e > 0; e--)
        {
            int at = b.Count == 0 ? 0 : Rnd.Next(b.Count);
            switch (Rnd.Next(8))
            {
                case 0 when b.Count > 0: b[at] = (byte)Rnd.Next(256); break;
                // Flips a single bit: 0x41 with bit 5 becomes 0x61.
                case 1 when b.Count > 0: b[at] ^= (byte)(1 << Rnd.Next(8)); break;
                case 2 when b.Count > 0: b.RemoveAt(at); break;
                case 3: b.Insert(at, (byte)Syntax[Rnd.Next(Syntax.Length)]); break;
                case 4 when b.Count > 0: b.RemoveRange(at, b.Count - at); break;
                // Doubles a run of 1 to 16 bytes in place, limited to what is left after the
                // position.
                case 5 when b.Count > 0:
                    int len = Math.Min(b.Count - at, 1 + Rnd.Next(16));
                    b.InsertRange(at, b.GetRange(at, len));
                    break;
                // Splices in up to 32 bytes of another sample. Without other samples this turns
                // into a random insertion; an empty sample leaves this edit without effect.
                case 6 when others is { Count: > 0 }:
                    var o = Pick(others);
                    if (o.Length > 0)
                    {
                        int from = Rnd.Next(o.Length);
                        b.InsertRange(at, o.AsSpan(from, Math.Min(o.Length - from, 1 + Rnd.Next(32))).ToArray());
                    }
                    break;
                case 7 when b.Count > 0: b[at] = Rnd.Next(2) == 0 ? (byte)0xFF : (byte)0; break;
                default: b.Insert(at, (byte)Rnd.Next(256)); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// Text damaged as characters; the result is what a UTF-8 decoder would hand on (a lone surrogate arrives as
    /// U+FFFD), as every text of this kind arrives as bytes.
    /// </summary>
    public string Text(string seed, string alphabet = Syntax + "09aZЖ\u0000\uFFFD") => AsDecoded(RawText(seed, alphabet));

    /// <summary>
    /// The encoder replaces an unpaired surrogate with U+FFFD, while proper pairs survive. Such
    /// halves come from the oddities or from a cut through the middle of a pair.
    /// </summary>
    static string AsDecoded(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// The same scheme as Bytes, in UTF-16 units: a position is drawn first, then the kind of edit,
    /// and on empty text the guarded kinds become an insertion from the alphabet.
    /// </summary>
    string RawText(string seed, string alphabet)
    {
        var s = new StringBuilder(seed);
        for (int e = 1 + Rnd.Next(5); e > 0; e--)
        {
            int at = s.Length == 0 ? 0 : Rnd.Next(s.Length);
            switch (Rnd.Next(6))
            {
                case 0 when s.Length > 0: s[at] = alphabet[Rnd.Next(alphabet.Length)]; break;
                case 1 when s.Length > 0: s.Remove(at, 1); break;
                case 2 when s.Length > 0: s.Length = at; break;
                case 3 when s.Length > 0:
                    int len = Math.Min(s.Length - at, 1 + Rnd.Next(24));
                    s.Insert(at, s.ToString(at, len));
                    break;
                case 4: s.Insert(at, Pick(Oddities)); break;
                default: s.Insert(at, alphabet[Rnd.Next(alphabet.Length)]); break;
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// Fragments that number and text readers tend to trip over: one past each end of int, beyond
    /// the range of float, twenty digits that overflow even ulong, a decimal comma, a lone
    /// surrogate.
    /// </summary>
    static readonly string[] Oddities =
        ["-1", "2147483648", "-2147483649", "1e39", "-1e39", "NaN", "Infinity", "99999999999999999999", "0x10", "1,5", " ", "\uD800", "\t", "\n", "%00", "''"];

    /// <summary>Mostly structural damage that keeps the text JSON; now and then damage to the text itself.</summary>
    public string Json(string seed)
    {
        if (Rnd.Next(4) == 0) return Text(seed);
        JsonNode? root;
        try { root = JsonNode.Parse(seed); }
        catch (JsonException) { return Text(seed); }
        // The text "null" parses to a null reference, which leaves no tree to damage.
        if (root is null) return Text(seed);
        // Later edits work on the already damaged tree. An edit at the root may turn the whole
        // document into null, which ends the loop and is written as "null".
        for (int e = 1 + Rnd.Next(4); e > 0 && root is not null; e--) root = MutateNode(root);
        string text;
        try { text = root?.ToJsonString() ?? "null"; }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return Text(seed); }
        // A key given twice, which the strict reader must refuse rather than read later.
        if (Rnd.Next(12) == 0 && text.IndexOf("\":", StringComparison.Ordinal) is var k and > 0)
        {
            // k is the closing quote of the first key and start its opening one. For {"a":5}, k is
            // 3 and start is 1, so "a":1, is inserted at 1 and gives {"a":1,"a":5}. The check of
            // the character before makes sure that a key begins there.
            int start = text.LastIndexOf('"', k - 1);
            if (start > 0 && text[start - 1] is '{' or ',') text = text.Insert(start, text[start..(k + 2)] + "1,");
        }
        return text;
    }

    /// <summary>
    /// Returns the root to go on with, which is a new one when the root itself was picked. Of ten
    /// draws, six give a plain value, and one each a change of container kind, a doubling, deep
    /// nesting and null. Clones are needed because a JsonNode can have only one parent.
    /// </summary>
    JsonNode? MutateNode(JsonNode root)
    {
        var all = new List<JsonNode>();
        Collect(root, all);
        var target = Pick(all);
        var replacement = Rnd.Next(10) switch
        {
            < 6 => Value(),
            6 => target is JsonObject o ? new JsonArray(o.Select(kv => kv.Value?.DeepClone()).ToArray()) : new JsonObject { ["v"] = target.DeepClone() },
            7 => new JsonArray(target.DeepClone(), target.DeepClone()),
            8 => Deep(1 + Rnd.Next(70)),
            _ => null,
        };
        // A root has no parent to be replaced in, so the replacement becomes the document.
        if (target.Parent is null) return replacement ?? Value();
        switch (target.Parent)
        {
            case JsonObject parent:
                // The key has to be read while the node is still attached. One time in five the
                // entry goes; otherwise one time in eight the replacement lands under the key with
                // "x" added, and else it takes the old key.
                var key = target.GetPropertyName();
                if (Rnd.Next(5) == 0) parent.Remove(key);
                else if (Rnd.Next(8) == 0)
                {
                    parent.Remove(key);
                    parent[key + "x"] = replacement;
                }
                else parent[key] = replacement;
                break;
            case JsonArray list:
                int i = target.GetElementIndex();
                if (Rnd.Next(5) == 0) list.RemoveAt(i);
                else if (Rnd.Next(6) == 0) list.Insert(i, replacement);
                else list[i] = replacement;
                break;
        }
        return root;
    }

    /// <summary>
    /// Gathers the node and everything below it, depth first. A JSON null is a null reference here,
    /// so it is never picked as a target; the root is added in any case, so the list is never
    /// empty.
    /// </summary>
    static void Collect(JsonNode node, List<JsonNode> all)
    {
        all.Add(node);
        if (node is JsonObject o)
            foreach (var (_, v) in o)
                if (v is not null) Collect(v, all);
        if (node is JsonArray a)
            foreach (var v in a)
                if (v is not null) Collect(v, all);
    }

    /// <summary>
    /// Kept as JSON text and parsed at each use, so that each pick is a fresh node without a
    /// parent.
    /// </summary>
    static readonly string[] Values =
    [
        "null", "\"\"", "\"x\"", "\"0\"", "\"-1\"", "\"1e999\"", "0", "-1", "1", "2147483647", "2147483648", "-2147483649", "9.9e300",
        "1e400", "-0.0", "0.5", "true", "false", "[]", "{}", "[null]", "{\"a\":1}", "\"Жжж\"", "\"NaN\"", "\"Infinity\"", "\" 12 \"",
        "\"12abc\"", "\"\\u0000\"", "\"\\ud800\"", "99999999999999999999", "\"|||\"", "\"a|b|c\"", "\"1|2|3\"", "\"<color=#zz>\"",
    ];

    JsonNode? Value()
    {
        if (Rnd.Next(20) == 0) return JsonValue.Create(new string('W', 1 + Rnd.Next(20000)));
        return JsonNode.Parse(Pick(Values));
    }

    /// <summary>
    /// Wraps an empty array depth times, alternating array and object: depth 2 gives {"d":[[]]}.
    /// Callers ask for up to 70 levels, past the default depth limit of 64 in System.Text.Json
    /// readers.
    /// </summary>
    static JsonNode Deep(int depth)
    {
        JsonNode n = new JsonArray();
        for (int i = 0; i < depth; i++) n = i % 2 == 0 ? new JsonArray(n) : new JsonObject { ["d"] = n };
        return n;
    }
}
