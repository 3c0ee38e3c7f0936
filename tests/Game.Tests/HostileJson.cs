/*
 * Turns a JSON text into damaged bytes for tests of readers. Mutate draws how many changes to
 * make, applies some to the parsed tree, writes the tree out as text and applies the rest to the
 * bytes; now and then it replaces the whole file instead. Text that a JSON tree cannot hold, such
 * as NaN or a repeated key, travels through it as a numbered placeholder string whose real text
 * waits in a list and is put in after writing. The random source, that list and the record of
 * steps are shared by the methods, and Mutate clears the latter two on each call.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Tests;

/// <summary>
/// Makes hostile variants of a JSON file from a seeded random source: values of the wrong type, extreme numbers,
/// deep nesting, huge strings and arrays, renamed, missing, unknown and duplicate keys (on the tree), then
/// truncation, byte damage, invalid UTF-8 and a byte order mark (on the bytes). The same seed gives the same cases.
/// </summary>
internal sealed class HostileJson
{
    /// <summary>
    /// The draws form one sequence, so adding, removing or reordering a draw changes the later
    /// cases of a seed.
    /// </summary>
    private readonly Random _rng;
    /// <summary>
    /// A placeholder's number is its position here, so entries are only appended until the next
    /// Mutate call clears the list.
    /// </summary>
    private readonly List<string> _raw = new();
    private readonly List<string> _steps = new();

    /// <summary>
    /// Later Mutate calls continue the same sequence. Repeating the fifth case therefore needs the
    /// four calls before it, with the same inputs.
    /// </summary>
    public HostileJson(int seed) => _rng = new Random(seed);

    /// <summary>The mutations applied by the last <see cref="Mutate"/>, for the failure message.</summary>
    public string Steps => string.Join(" + ", _steps);

    /// <summary>1 to 3 mutations of <paramref name="json"/>.</summary>
    public byte[] Mutate(string json, bool indented)
    {
        _raw.Clear();
        _steps.Clear();
        JsonNode? root;
        // Comments and trailing commas are accepted so that such files can be changed as a tree
        // too. Text that does not parse gets no tree changes, only changes to its bytes.
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { root = null; }

        int count = 1 + _rng.Next(3);
        // Splits the changes between the two stages: with count 3 and treeOps 1, one is made on
        // the tree and two on the bytes.
        int treeOps = root == null ? 0 : _rng.Next(count + 1);
        if (_rng.Next(12) == 0) return Whole();
        for (int i = 0; i < treeOps; i++) root = MutateTree(root!);
        // Without tree changes the input text is used as it is, so its comments and layout
        // survive.
        var text = treeOps > 0 && root != null ? root.ToJsonString(new JsonSerializerOptions { WriteIndented = indented }) : json;
        for (int i = _raw.Count - 1; i >= 0; i--) text = text.Replace($"\"@@RAW{i}@@\"", _raw[i]);
        // Comes after the raw texts are in, since they can carry marker keys themselves when a
        // copied value already held a duplicate.
        text = DropDuplicateMarkers(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        for (int i = treeOps; i < count; i++) bytes = MutateBytes(bytes);
        return bytes;
    }

    // ---------------------------------------------------------------- the whole file

    private byte[] Whole()
    {
        var choices = new[] { "", "null", "[]", "0", "\"text\"", "{", "}", "{}", "true", "\uFEFF", "{\"a\":" };
        if (_rng.Next(3) == 0)
        {
            var junk = new byte[_rng.Next(1, 300)];
            _rng.NextBytes(junk);
            _steps.Add("random bytes");
            return junk;
        }
        var pick = choices[_rng.Next(choices.Length)];
        _steps.Add("whole file " + JsonSerializer.Serialize(pick));
        return Encoding.UTF8.GetBytes(pick);
    }

    // ---------------------------------------------------------------- on the tree

    private readonly record struct Slot(JsonNode? Parent, string? Key, int Index, JsonNode? Node);

    /// <summary>
    /// Lists the places that can be changed, level by level: the loop walks the list while adding
    /// to it. Entry 0 is the root and has no parent; members of objects carry a key, elements of
    /// arrays an index. Expansion stops at 4000 entries and takes 200 elements per array, which
    /// keeps large files affordable.
    /// </summary>
    private List<Slot> Slots(JsonNode root)
    {
        var slots = new List<Slot> { new(null, null, -1, root) };
        for (int i = 0; i < slots.Count && slots.Count < 4000; i++)
        {
            switch (slots[i].Node)
            {
                case JsonObject o:
                    foreach (var (k, v) in o) slots.Add(new Slot(o, k, -1, v));
                    break;
                case JsonArray a:
                    for (int j = 0; j < a.Count && j < 200; j++) slots.Add(new Slot(a, null, j, a[j]));
                    break;
            }
        }
        return slots;
    }

    private JsonNode MutateTree(JsonNode root)
    {
        var slots = Slots(root);
        var slot = slots[_rng.Next(slots.Count)];
        if (slot.Parent == null)
        {
            // An object root is swapped for one of its inner places when it has any, so most
            // changes leave the outer shape readable. Other roots, and empty objects, are replaced
            // whole.
            if (root is JsonObject) slot = slots.Count > 1 ? slots[1 + _rng.Next(slots.Count - 1)] : slot;
            if (slot.Parent == null)
            {
                _steps.Add("root replaced");
                // A null root would make Mutate fall back to the unchanged input, so null is
                // carried as a placeholder.
                return Hostile() ?? JsonValue.Create("@@RAW" + AddRaw("null") + "@@")!;
            }
        }
        string where = slot.Key ?? $"[{slot.Index}]";
        // Operations 0 to 3 work on keys and so apply to object members only. The other numbers,
        // and array elements whatever the number, lead to the replacement at the end.
        int op = _rng.Next(10);
        if (slot.Parent is JsonObject obj && slot.Key != null)
        {
            switch (op)
            {
                case 0:
                    obj.Remove(slot.Key);
                    _steps.Add($"removed '{where}'");
                    return root;
                case 1:
                {
                    // A node can have only one parent, so a detached copy is what goes under the
                    // new name.
                    var value = slot.Node?.DeepClone();
                    obj.Remove(slot.Key);
                    var renamed = Rename(slot.Key);
                    obj[renamed] = value;
                    _steps.Add($"renamed '{where}' to '{renamed}'");
                    return root;
                }
                case 2:
                {
                    // A second copy of the key, before or after, with another value.
                    var other = Hostile();
                    // An object cannot hold one key twice, so both pairs are written as text and
                    // stored under a marker key that is removed later.
                    var text = other?.ToJsonString() ?? "null";
                    var value = slot.Node?.DeepClone();
                    obj.Remove(slot.Key);
                    var pairs = $"{JsonSerializer.Serialize(slot.Key)}:{(value?.ToJsonString() ?? "null")},{JsonSerializer.Serialize(slot.Key)}:{text}";
                    // Half of the time the hostile copy comes first, because readers differ in
                    // whether the first or the last of two equal keys wins.
                    if (_rng.Next(2) == 0) pairs = $"{JsonSerializer.Serialize(slot.Key)}:{text},{JsonSerializer.Serialize(slot.Key)}:{(value?.ToJsonString() ?? "null")}";
                    // The raw text stands for one value: the key in front of it is dropped below.
                    obj["@@DUP@@" + slot.Key] = JsonValue.Create("@@RAW" + AddRaw(pairs) + "@@");
                    _steps.Add($"duplicate key '{where}'");
                    return root;
                }
                case 3:
                    obj["unknown_" + _rng.Next(1000)] = Hostile();
                    _steps.Add("unknown key added");
                    return root;
            }
        }
        var replacement = Hostile();
        if (slot.Parent is JsonObject o2) o2[slot.Key!] = replacement;
        else if (slot.Parent is JsonArray a2) a2[slot.Index] = replacement;
        _steps.Add($"'{where}' replaced by {Describe(replacement)}");
        return root;
    }

    private string Describe(JsonNode? node)
    {
        var s = node?.ToJsonString() ?? "null";
        if (s.StartsWith("\"@@RAW"))
        {
            int i = int.Parse(s[6..s.IndexOf("@@", 6, StringComparison.Ordinal)]);
            s = _raw[i];
        }
        // Generated values can have hundreds of thousands of characters, so the failure message
        // shows 40 and the length.
        return s.Length > 40 ? s[..40] + $"… ({s.Length} chars)" : s;
    }

    private string Rename(string key)
    {
        if (key.Length == 0) return "x";
        var chars = key.ToCharArray();
        int i = _rng.Next(chars.Length);
        // Changes one letter and always to a different one, so the key stays close to the real
        // name: "name" may become "nume".
        chars[i] = chars[i] == 'u' ? 'v' : 'u';
        return _rng.Next(4) == 0 ? key.ToLowerInvariant() + "_" : new string(chars);
    }

    private int AddRaw(string text)
    {
        _raw.Add(text);
        return _raw.Count - 1;
    }

    /// <summary>
    /// Wraps the text in a string node, which lets the tree carry text that is not valid JSON at
    /// all.
    /// </summary>
    private JsonNode Raw(string text) => JsonValue.Create("@@RAW" + AddRaw(text) + "@@")!;

    /// <summary>A value of a random hostile kind.</summary>
    private JsonNode? Hostile()
    {
        switch (_rng.Next(16))
        {
            case 0: return null;
            case 1: return JsonValue.Create(_rng.Next(2) == 0);
            case 2: return JsonValue.Create("text");
            case 3: return new JsonArray();
            case 4: return new JsonObject();
            // Values on both sides of the int and long limits. 2147483642 still fits an int, but
            // adding more than 5 to it overflows.
            case 5: return Raw(new[] { "2147483647", "2147483648", "-2147483648", "-2147483649", "2147483642", "9223372036854775807", "-9223372036854775809", "99999999999999999999999999" }[_rng.Next(8)]);
            case 6: return Raw(new[] { "1e30", "-1e30", "1e308", "-1e308", "1e400", "5e-324", "-0", "0.5", "-1", "3.0000001" }[_rng.Next(10)]);
            case 7: return Raw(new[] { "NaN", "Infinity", "-Infinity", "0x10", "01", "+1", "1.", ".5" }[_rng.Next(8)]);
            case 8:
            {
                // 63, 64 and 65 lie around 64, the default depth limit of System.Text.Json.
                int depth = new[] { 10, 63, 64, 65, 1000, 100_000 }[_rng.Next(6)];
                bool arrays = _rng.Next(2) == 0;
                var sb = new StringBuilder(depth * 6);
                for (int i = 0; i < depth; i++) sb.Append(arrays ? "[" : "{\"a\":");
                sb.Append('1');
                for (int i = 0; i < depth; i++) sb.Append(arrays ? ']' : '}');
                return Raw(sb.ToString());
            }
            case 9: return JsonValue.Create(new string('A', new[] { 300, 5_000, 70_000, 300_000 }[_rng.Next(4)]));
            case 10: return JsonValue.Create("\u0000\u001f\"\\\u2028\uFEFF\uD83D\uDE00");
            case 11: return Raw("\"\\uD800\""); // a lone surrogate
            case 12:
            {
                // The items are harmless on their own, so it is their number that a reader has to
                // limit.
                int n = new[] { 1000, 20_000, 100_000 }[_rng.Next(3)];
                var item = _rng.Next(3) switch { 0 => "{}", 1 => "[1,1]", _ => "\"normal\"" };
                return Raw("[" + string.Join(",", Enumerable.Repeat(item, n)) + "]");
            }
            case 13: return new JsonArray(JsonValue.Create(1e30), JsonValue.Create(-1e30), JsonValue.Create(0));
            case 14: return JsonValue.Create(_rng.Next(-1000, 1000));
            default: return JsonValue.Create((float)(_rng.NextDouble() * 2e6 - 1e6));
        }
    }

    // ---------------------------------------------------------------- on the bytes

    private byte[] MutateBytes(byte[] bytes)
    {
        // Each change works on the result of the one before, which may already be empty; the
        // length checks keep the draws and slices valid then.
        switch (_rng.Next(6))
        {
            case 0:
            {
                int at = bytes.Length == 0 ? 0 : _rng.Next(bytes.Length);
                _steps.Add($"cut at byte {at}");
                return bytes[..at];
            }
            case 1:
            {
                var copy = (byte[])bytes.Clone();
                int n = 1 + _rng.Next(4);
                // A position may be drawn twice or get the value it already had, so n is the
                // highest number of bytes that differ.
                for (int i = 0; i < n && copy.Length > 0; i++) copy[_rng.Next(copy.Length)] = (byte)_rng.Next(256);
                _steps.Add($"{n} bytes damaged");
                return copy;
            }
            case 2:
            {
                var bad = new[] { new byte[] { 0xFF }, new byte[] { 0xC0, 0xAF }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0x80 }, new byte[] { 0xE2, 0x82 }, new byte[] { 0xF4, 0x90, 0x80, 0x80 } }[_rng.Next(6)];
                int at = InsideString(bytes);
                _steps.Add($"invalid UTF-8 at byte {at}");
                return [.. bytes[..at], .. bad, .. bytes[at..]];
            }
            case 3:
                _steps.Add("byte order mark");
                return [0xEF, 0xBB, 0xBF, .. bytes];
            case 4:
            {
                int at = bytes.Length == 0 ? 0 : _rng.Next(bytes.Length);
                _steps.Add($"NUL at byte {at}");
                return [.. bytes[..at], 0, .. bytes[at..]];
            }
            default:
            {
                int at = bytes.Length == 0 ? 0 : _rng.Next(bytes.Length);
                int n = _rng.Next(1, 20);
                _steps.Add($"{n} bytes removed at {at}");
                // The end is held at the file's length: with 10 bytes, at 8 and n 5, only the last
                // two go, though the step still reports 5.
                return [.. bytes[..at], .. bytes[Math.Min(bytes.Length, at + n)..]];
            }
        }
    }

    /// <summary>A position just after an opening quote, when there is one; else anywhere.</summary>
    private int InsideString(byte[] bytes)
    {
        if (bytes.Length == 0) return 0;
        int start = _rng.Next(bytes.Length);
        // Searches forwards only, so a start behind the last quote is used as it is.
        int q = Array.IndexOf(bytes, (byte)'"', start);
        return q >= 0 ? q + 1 : start;
    }

    /// <summary>Drops the placeholder keys of duplicated pairs: <c>"@@DUP@@k":"a":1,"a":2</c> becomes <c>"a":1,"a":2</c>.</summary>
    public static string DropDuplicateMarkers(string text)
    {
        int i;
        while ((i = text.IndexOf("\"@@DUP@@", StringComparison.Ordinal)) >= 0)
        {
            // The marker with its quote is 8 characters long, so the next quote closes the key,
            // and the colon is looked for only after it, as the key may contain one. TrimStart
            // removes the space that indented output puts after the colon. Each pass removes one
            // marker, so the loop ends.
            int end = text.IndexOf(':', text.IndexOf('"', i + 8) + 1);
            text = text[..i] + text[(end + 1)..].TrimStart();
        }
        return text;
    }
}
