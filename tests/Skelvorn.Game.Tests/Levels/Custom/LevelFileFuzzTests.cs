/*
 * Feeds 2400 damaged level files to LevelFileGuard.TryRead and checks that each comes back as a
 * level or as a list of problems. Each round picks a source, mutates it through Structural (edits
 * to the parsed document) or Textual (edits to the characters), and counts the result as loaded or
 * refused. Changed files that load are kept, up to 24, and afterwards opened on a LevelRig. One
 * seeded Random is shared with the mutation helpers, so adding, removing or moving a single draw
 * changes the mutants that follow.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;
using Skelvorn.Game.Tests.Level;
using Xunit.Abstractions;

namespace Skelvorn.Game.Tests.Custom;

/// <summary>
/// Mutated level files, from the shipped ones and a short custom one: every file is either listed or
/// refused with a message, no check throws, and the mutants that pass are built and run as levels.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class LevelFileFuzzTests(ITestOutputHelper output)
{
    public const int Files = 2400;
    private const int Seed = 26_2026;

    /// <summary>
    /// Each entry except NaN and Infinity must parse as JSON on its own, because Token hands it to
    /// JsonNode.Parse; another bare word here would throw there. Textual pastes the entries in raw.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "null", "NaN", "Infinity", "1e39", "-1e39", "1e308", "0", "-0", "-1", "1e-45", "3.4e38", "999999999", "2147483648",
        "\"\"", "\"parkTrigger\"", "\"TrackMain\"", "\"x\"", "true", "[]", "{}", "[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]", "[1,2]",
    ];

    private static readonly string[] Keys =
    [
        "radius", "straight", "left", "right", "up", "down", "hill", "bank", "length", "trees", "at", "piece", "from", "to", "name",
        "size", "offset", "position", "close", "candidates", "segments", "zones", "passengers", "speed", "force", "minutes", "yaw",
    ];

    [Fact]
    public void Every_mutated_level_file_is_listed_or_refused_with_a_message_and_no_check_throws()
    {
        var random = new Random(Seed);
        var sources = LevelFiles.Embedded().Select(e => e.json).Append(CustomFiles.ShortHop()).ToList();
        int loaded = 0, refused = 0, changedButLoaded = 0;
        var faults = new List<string>();
        var toPlay = new List<LevelData>();
        var reasons = new Dictionary<string, int>();
        for (int i = 0; i < Files; i++)
        {
            var original = sources[random.Next(sources.Count)];
            var text = random.Next(3) == 0 ? Structural(original, random) : Textual(original, random);
            bool ok = LevelFileGuard.TryRead(text, "fuzz.json", out var level, out var problems);
            // Faults are collected instead of asserted here, so all the rounds finish and the
            // summary is written before Assert.Empty fails.
            if (problems.Any(p => p.Contains("could not be checked"))) faults.Add($"file {i}: {string.Join("; ", problems)}");
            if (ok)
            {
                Assert.NotNull(level);
                Assert.Empty(problems);
                loaded++;
                // A mutation can leave the text as it was: ReplaceNumber does nothing when no
                // digit follows its position. Structural writes the document out anew, so a mere
                // change of layout also counts as changed.
                if (text != original) changedButLoaded++;
                if (text != original && toPlay.Count < 24) toPlay.Add(level!);
            }
            else
            {
                Assert.Null(level);
                Assert.NotEmpty(problems);
                Assert.All(problems, p => Assert.False(string.IsNullOrWhiteSpace(p)));
                refused++;
                string kind = Kind(problems[0]);
                reasons[kind] = reasons.GetValueOrDefault(kind) + 1;
            }
        }

        // what passed the checks must build and run as a level without an error in the log
        int played = 0;
        foreach (var level in toPlay)
        {
            using var rig = new LevelRig(AutopilotPolicy.Careful);
            rig.Open(level);
            rig.Seconds(8f);
            // Log errors containing "has not been registered" are let through; one other error
            // entry is enough to fail the test.
            var errors = rig.Log.Entries.Where(e => e.Level == LogLevel.Error && !e.Message.Contains("has not been registered")).Select(e => e.Message).ToList();
            Assert.True(errors.Count == 0, $"a mutant that passed the checks logged errors: {string.Join(" | ", errors.Take(3))}");
            played++;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fuzz: {Files} files tried (seed {Seed}), {loaded} loaded ({changedButLoaded} of them changed), {refused} refused, {faults.Count} check faults; {played} loaded mutants built and run for 8 s"));
        foreach (var (kind, count) in reasons.OrderByDescending(r => r.Value).Take(15)) output.WriteLine($"  refused: {count,5}  {kind}");
        Assert.Empty(faults);
        Assert.Equal(Files, loaded + refused);
        // More than half of 2400 means at least 1201 refusals, so a change that lets most mutants
        // through fails here even if nothing throws.
        Assert.True(refused > Files / 2, "the mutations are too gentle to test anything");
    }

    /// <summary>The first problem's kind, without the numbers and names that make each message its own.</summary>
    private static string Kind(string problem)
    {
        // Words with a digit or an apostrophe are dropped and the first nine of the rest kept:
        // "zone 3 'x' is too long" counts under "zone is too long".
        var words = problem.Split(' ').Where(w => !w.Any(char.IsDigit) && !w.Contains('\'')).Take(9);
        return string.Join(' ', words);
    }

    // edits to the text: cut, doubled, swapped or replaced spans, stray tokens, a cut-off end
    private static string Textual(string text, Random random)
    {
        var sb = new StringBuilder(text);
        int edits = 1 + random.Next(4);
        // Case 3 can cut the text down to nothing, so the length is tested before each edit and
        // not just once.
        for (int e = 0; e < edits && sb.Length > 2; e++)
        {
            int at = random.Next(sb.Length);
            // The span is 1 to 40 characters, clipped to the end: at position 90 of 100 it is at
            // most 10, which keeps Remove and ToString in range.
            int span = Math.Min(sb.Length - at, 1 + random.Next(40));
            switch (random.Next(7))
            {
                case 0: sb.Remove(at, span); break;
                case 1: sb.Insert(at, sb.ToString(at, span)); break;
                case 2: sb.Insert(at, Tokens[random.Next(Tokens.Length)]); break;
                case 3: sb.Length = at; break;
                case 4: ReplaceNumber(sb, at, Tokens[random.Next(Tokens.Length)]); break;
                // The upper bound is exclusive and lies below the surrogate range, so control
                // characters can occur but no lone surrogate is inserted.
                case 5: sb.Insert(at, (char)random.Next(0, 0x3000)); break;
                // Gives a number from -10000 up to 10000 with at most two decimals; the invariant
                // culture keeps the decimal sign a point on every machine.
                default: ReplaceNumber(sb, at, (random.NextDouble() * 2e4 - 1e4).ToString("0.##", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    // NaN and Infinity are no JSON: in a document they stand as the strings a careless writer leaves
    private static JsonNode? Token(Random random)
    {
        var token = Tokens[random.Next(Tokens.Length)];
        // Parsing "null" returns a null node, which the caller stores as a JSON null.
        return token is "NaN" or "Infinity" ? JsonValue.Create(token) : JsonNode.Parse(token);
    }

    private static void ReplaceNumber(StringBuilder sb, int from, string with)
    {
        for (int i = from; i < sb.Length; i++)
        {
            if (!char.IsDigit(sb[i])) continue;
            // Takes the whole number from the first digit found, so 1e-45 goes as one piece. A
            // leading minus stays: "-12" replaced by "-1" becomes "--1".
            int end = i;
            while (end < sb.Length && (char.IsDigit(sb[end]) || sb[end] is '.' or 'e' or '-')) end++;
            sb.Remove(i, end - i).Insert(i, with);
            return;
        }
    }

    // edits to the document: a value swapped for another, a list blown up, an entry dropped, a key renamed
    private static string Structural(string text, Random random)
    {
        // Comments and trailing commas must be accepted here, or a source using them would throw
        // before it is mutated. ToJsonString writes neither back.
        var root = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var nodes = new List<JsonNode>();
        void Collect(JsonNode? n)
        {
            // Null entries are not collected, so no edit picks them as its target.
            if (n is null) return;
            nodes.Add(n);
            if (n is JsonObject o) foreach (var (_, v) in o) Collect(v);
            if (n is JsonArray a) foreach (var v in a) Collect(v);
        }
        Collect(root);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            var node = nodes[random.Next(nodes.Count)];
            var parent = node.Parent;
            // A case whose condition fails falls to default, which changes numbers only. Drawing 2
            // for a text value inside an object therefore edits nothing.
            switch (random.Next(5))
            {
                case 0 when parent is JsonObject po:
                    po[node.GetPropertyName()] = Token(random);
                    break;
                case 1 when node is JsonArray array && array.Count > 0:
                    var copy = array[random.Next(array.Count)]?.ToJsonString() ?? "null";
                    // A list of 5 grows to 8 or to 1205. The copy is parsed again for each entry
                    // because a JsonNode can have only one parent.
                    int times = random.Next(2) == 0 ? 3 : 1200;
                    for (int k = 0; k < times; k++) array.Add(JsonNode.Parse(copy));
                    break;
                case 2 when parent is JsonArray pa:
                    pa.Remove(node);
                    break;
                case 3 when parent is JsonObject po:
                    var name = node.GetPropertyName();
                    po.Remove(name);
                    // Half the time the property is simply gone. Otherwise its value moves under a
                    // random key, overwriting what that key already held.
                    if (random.Next(2) == 0) po[Keys[random.Next(Keys.Length)]] = node.DeepClone();
                    break;
                default:
                    if (node is JsonValue v && v.TryGetValue<double>(out var d))
                        v.ReplaceWith(JsonValue.Create(random.Next(3) switch { 0 => -d, 1 => d * 1000, _ => 0 }));
                    break;
            }
            // The list is rebuilt after each edit: it would otherwise still offer nodes cut from
            // the tree, where a change has no effect on the output, and miss the new ones.
            nodes.Clear();
            Collect(root);
        }
        return root.ToJsonString();
    }
}
