/*
 * Turns one valid input into many broken variants for parser tests, handed out lazily as labelled
 * pairs so a failing case can be named and repeated. Binary damage edits a fresh copy of the bytes
 * per case, while JSON damage edits either a freshly parsed tree or the raw text. Random choices
 * come from a generator seeded by the caller, and its draws run on from case to case, so adding,
 * removing or reordering a draw changes the later cases of every seed. JSON slots are collected
 * once from a first parse and found again in each new copy by their path.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace ZV.Tests.Shared;

/// <summary>
/// Damaged copies of a valid input, reproducible from a seed: cuts, flipped and overwritten bytes, inserted and
/// deleted runs for binary files; for JSON also values swapped for hostile ones, duplicate keys, deep nesting,
/// byte order marks and invalid UTF-8.
/// </summary>
internal static class Damage
{
    /// <summary>The input cut at about <paramref name="cuts"/> evenly spread lengths (0 and 1 included).</summary>
    public static IEnumerable<(string label, byte[] data)> Truncations(byte[] valid, int cuts)
    {
        // Integer division rounds the step down, so more than the requested number of cuts can
        // come out: 10 bytes with 4 cuts give step 2 and the lengths 0, 2, 4, 6, 8. The floor of 1
        // keeps the loop moving when the input is shorter than the number of cuts. The number of
        // cuts must not be 0.
        int step = Math.Max(1, valid.Length / cuts);
        // Length 1 is given on its own because any step above 1 jumps over it; for an empty input
        // the range shrinks to nothing.
        yield return ("cut@1", valid[..Math.Min(1, valid.Length)]);
        // The full length is left out, so a non-empty input is never returned whole here.
        for (int n = 0; n < valid.Length; n += step) yield return ($"cut@{n}", valid[..n]);
    }

    /// <summary>Random byte-level damage; at most <paramref name="count"/> cases.</summary>
    public static IEnumerable<(string label, byte[] data)> Bytes(byte[] valid, int seed, int count, int headBias = 0)
    {
        // One generator serves all cases, so case 7 of a seed is reached by running cases 0 to 6
        // first.
        var rng = new Random(seed);
        for (int c = 0; c < count; c++)
        {
            // Damage starts again from the valid bytes, so it does not pile up over the cases.
            var d = new List<byte>(valid);
            int kind = rng.Next(7);
            // Kept at 1 or more so that positions can be drawn for an empty input too; the edits
            // below then check the real count. It is taken before any edit and does not follow the
            // list as it grows or shrinks.
            int len = Math.Max(1, d.Count);
            // Headers hold most of the decisions: aim half of the damage at the first bytes when asked.
            int At() => headBias > 0 && rng.Next(2) == 0 ? rng.Next(Math.Min(headBias, len)) : rng.Next(len);
            string label;
            switch (kind)
            {
                case 0:
                    int flips = 1 + rng.Next(8);
                    // The mask has a single bit set, so XOR turns over just that bit. Two flips on
                    // the same bit cancel out.
                    for (int i = 0; i < flips && d.Count > 0; i++) { int p = At() % d.Count; d[p] ^= (byte)(1 << rng.Next(8)); }
                    label = $"flip{flips}";
                    break;
                case 1:
                    int q = At() % len, run = 1 + rng.Next(16);
                    byte fill = rng.Next(3) switch { 0 => 0x00, 1 => 0xFF, _ => (byte)rng.Next(256) };
                    // The run stops at the end of the data, so the length stays the same. The
                    // label gives the run as drawn: 16 at five bytes before the end writes 5.
                    for (int i = q; i < Math.Min(d.Count, q + run); i++) d[i] = fill;
                    label = $"fill{fill:X2}x{run}@{q}";
                    break;
                case 2:
                    int ins = At() % (d.Count + 1);
                    var extra = new byte[1 + rng.Next(64)];
                    rng.NextBytes(extra);
                    d.InsertRange(ins, extra);
                    label = $"insert{extra.Length}@{ins}";
                    break;
                case 3:
                    // The length is clipped to what follows the position and becomes 0 just for an
                    // empty input, which is why the removal is guarded.
                    int del = At() % len, dl = Math.Min(d.Count - del, 1 + rng.Next(256));
                    if (dl > 0) d.RemoveRange(del, dl);
                    label = $"delete{dl}@{del}";
                    break;
                case 4:
                    int from = rng.Next(len), to = At() % len, cl = Math.Min(d.Count - from, 1 + rng.Next(512));
                    // The range is copied out before it is inserted, so source and target may
                    // overlap.
                    if (cl > 0) d.InsertRange(to, d.GetRange(from, cl));
                    label = $"dup{cl}:{from}->{to}";
                    break;
                case 5:
                    int r0 = At() % len;
                    for (int i = r0; i < Math.Min(d.Count, r0 + 4); i++) d[i] = (byte)rng.Next(256);
                    label = $"random4@{r0}";
                    break;
                default:
                    // The kept part is shorter than a non-empty input, so some real bytes are lost
                    // even when the junk tail has length 0.
                    int keep = rng.Next(len);
                    d.RemoveRange(keep, d.Count - keep);
                    var tail = new byte[rng.Next(32)];
                    rng.NextBytes(tail);
                    d.AddRange(tail);
                    label = $"cut@{keep}+junk{tail.Length}";
                    break;
            }
            yield return ($"{label} (seed {seed}/{c})", d.ToArray());
        }
    }

    /// <summary>Values a field should never hold, as raw JSON text (some of it not JSON at all).</summary>
    public static readonly string[] HostileValues =
    {
        "null", "\"\"", "\"text\"", "[]", "{}", "[null]", "[1,\"a\",{}]", "{\"a\":1}", "true", "false",
        "0", "-1", "1.5", "-0.0", "1e400", "-1e400", "1e-400", "99999999999999999999", "-2147483649", "2147483648",
        "9223372036854775808", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "NaN", "Infinity", "\"1e39\"",
        "\"12\"", "\"0x10\"", "\"\\u0000\"", "\"\\ud800\"", "\"\\uDFFF\"", new string('[', 2000) + new string(']', 2000),
        string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 200), "\"" + new string('x', 100_000) + "\"",
        "[" + string.Join(",", Enumerable.Repeat("{}", 5000)) + "]",
    };

    /// <summary>JSON text damage: one value (or container) swapped for a hostile value, a key repeated, or text-level harm.</summary>
    public static IEnumerable<(string label, string text)> Json(string valid, int seed, int count)
    {
        var rng = new Random(seed);
        var root = JsonNode.Parse(valid)!;
        // A slot is a place whose value can be swapped. Object members have a key and index -1,
        // array elements a null key and their index. The root is no slot, so a bare scalar
        // document has none.
        var slots = new List<(JsonNode parent, string? key, int index, string path)>();
        void Walk(JsonNode node)
        {
            // A JSON null is a C# null here and cannot report its own path, so the path is built
            // from the parent and the walk goes no deeper.
            if (node is JsonObject o)
                foreach (var (k, v) in o) { slots.Add((o, k, -1, v?.GetPath() ?? o.GetPath() + "." + k)); if (v != null) Walk(v); }
            else if (node is JsonArray a)
                for (int i = 0; i < a.Count; i++) { slots.Add((a, null, i, a.GetPath() + $"[{i}]")); if (a[i] is { } v) Walk(v); }
        }
        Walk(root);
        // The control characters make a clash with real content unlikely. The serialiser writes
        // them as escapes, so the replacement looks for the escaped form as well as the raw one.
        const string Mark = "\u0001HOLE\u0001";
        for (int c = 0; c < count; c++)
        {
            // Six in ten cases swap a value; key repetition, insertion, cut and deletion get one
            // in ten each. Without slots the first seven numbers end in the deletion branch.
            int kind = rng.Next(10);
            string label, text;
            if (kind < 6 && slots.Count > 0)
            {
                var (parent, key, index, path) = slots[rng.Next(slots.Count)];
                var hostile = HostileValues[rng.Next(HostileValues.Length)];
                // The slots point into the first tree, which must stay intact for later cases, so
                // the edit goes to a new parse and the parent is looked up there.
                var copy = JsonNode.Parse(valid)!;
                var p = FindByPath(copy, parent.GetPath());
                if (p is JsonObject po) po[key!] = Mark; else ((JsonArray)p!)[index] = Mark;
                // The hostile value is put in as text because a node tree cannot hold things like
                // a bare NaN. Serialising also drops the input's own whitespace.
                text = copy.ToJsonString().Replace("\"" + Mark + "\"", hostile, StringComparison.Ordinal).Replace("\"\\u0001HOLE\\u0001\"", hostile, StringComparison.Ordinal);
                label = $"{path} = {Short(hostile)}";
            }
            else if (kind == 6 && slots.Count > 0)
            {
                // Repeat a key with another value right after its object's opening brace.
                var objs = slots.Where(s => s.key != null).ToList();
                var (parent, key, _, path) = objs[rng.Next(objs.Count)];
                var hostile = HostileValues[rng.Next(HostileValues.Length)];
                var copy = JsonNode.Parse(valid)!;
                var po = (JsonObject)FindByPath(copy, parent.GetPath())!;
                // The members are listed before the clear, which detaches their nodes; a node that
                // still had a parent could not be added again.
                var keep = po.ToList();
                po.Clear();
                // A JsonObject cannot hold one key twice, so a placeholder key takes first place
                // and is renamed in the text. With b and null chosen, {"a":1,"b":2} becomes
                // {"b":null,"a":1,"b":2}: a reader that keeps the first value sees the hostile
                // one, a reader that keeps the last sees the valid one.
                po["\u0002DUP"] = 0;
                foreach (var (k, v) in keep) po[k] = v;
                text = copy.ToJsonString().Replace("\"\\u0002DUP\":0", JsonValue.Create(key)!.ToJsonString() + ":" + hostile, StringComparison.Ordinal);
                label = $"duplicate {path} = {Short(hostile)}";
            }
            else if (kind == 7)
            {
                // The upper bound includes the position after the last character. This branch and
                // the next two work on the raw text, so the input's formatting survives.
                int at = rng.Next(valid.Length + 1);
                string[] junk = { "}", "]", ",", ":", "\"", "{", "[", "/*", "//", "\\", "\0", "\uFFFF", "\uD800" };
                var j = junk[rng.Next(junk.Length)];
                text = valid.Insert(at, j);
                label = $"insert {Short(j)}@{at}";
            }
            else if (kind == 8)
            {
                int at = rng.Next(valid.Length + 1);
                text = valid[..at];
                label = $"cut@{at}";
            }
            else
            {
                // The position lies inside the text, so between 1 and 40 characters go.
                int at = rng.Next(valid.Length), n = Math.Min(valid.Length - at, 1 + rng.Next(40));
                text = valid.Remove(at, n);
                label = $"delete{n}@{at}";
            }
            yield return ($"{label} (seed {seed}/{c})", text);
        }
    }

    /// <summary>Whole-file oddities: empty, blank, BOMs, other encodings, invalid UTF-8, a bare value.</summary>
    public static IEnumerable<(string label, byte[] data)> Encodings(string valid)
    {
        var utf8 = Encoding.UTF8.GetBytes(valid);
        yield return ("empty", Array.Empty<byte>());
        yield return ("blank", "  \r\n\t "u8.ToArray());
        yield return ("utf8 bom", [0xEF, 0xBB, 0xBF, .. utf8]);
        yield return ("double bom", [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. utf8]);
        yield return ("utf16 le", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(valid)]);
        yield return ("utf16 be", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(valid)]);
        // Little-endian and without a byte order mark, unlike the two UTF-16 cases, since GetBytes
        // does not write one.
        yield return ("utf32", Encoding.UTF32.GetBytes(valid));
        // 0xC3 announces a two-byte character, but 0x28 is no continuation byte.
        yield return ("invalid utf8 start", [0xC3, 0x28, .. utf8]);
        // 0x80 and 0xBF are continuation bytes with no lead byte of their own. The halves are
        // split by byte count, which may also fall inside a character.
        yield return ("lone continuation", [.. utf8[..(utf8.Length / 2)], 0x80, 0xBF, .. utf8[(utf8.Length / 2)..]]);
        yield return ("nul bytes", [.. utf8[..(utf8.Length / 3)], 0, 0, 0, .. utf8[(utf8.Length / 3)..]]);
        yield return ("bare null", "null"u8.ToArray());
        yield return ("bare array", "[]"u8.ToArray());
        yield return ("bare number", "42"u8.ToArray());
        yield return ("bare string", "\"x\""u8.ToArray());
        yield return ("two documents", [.. utf8, .. utf8]);
        // The fixed seed gives the same bytes in each call.
        yield return ("random", RandomBytes(4096, 7));
    }

    private static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Resolves the paths that GetPath writes: "$.a[2]" goes to member a, then to element 2, and
    /// "$['x.y']" to a member whose name holds a dot. The result is null once a step finds no
    /// value.
    /// </summary>
    private static JsonNode? FindByPath(JsonNode root, string path)
    {
        if (path == "$") return root;
        JsonNode? cur = root;
        int i = 1;
        while (i < path.Length && cur != null)
        {
            if (path[i] == '.')
            {
                // A plain name ends at the next dot or bracket, which works because GetPath puts
                // names with such characters in quoted brackets.
                int j = i + 1;
                while (j < path.Length && path[j] != '.' && path[j] != '[') j++;
                cur = cur[path[(i + 1)..j]];
                i = j;
            }
            else if (path[i] == '[')
            {
                int j = path.IndexOf(']', i);
                var inner = path[(i + 1)..j];
                cur = inner.StartsWith('\'') ? cur[inner.Trim('\'')] : cur[int.Parse(inner, System.Globalization.CultureInfo.InvariantCulture)];
                i = j + 1;
            }
            else throw new InvalidOperationException("bad path " + path);
        }
        return cur;
    }

    /// <summary>
    /// Keeps labels readable: the string of 100,000 x with its quotes shows as 20 characters and
    /// "...(100002)".
    /// </summary>
    private static string Short(string s) => s.Length <= 24 ? s : s[..20] + $"...({s.Length})";
}
