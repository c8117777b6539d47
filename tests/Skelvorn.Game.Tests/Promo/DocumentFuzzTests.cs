/*
 * Feeds 3000 randomly damaged configuration documents to the apply and checks that it fails in an
 * orderly way. For each one, Mutate alters Docs.Full, Fresh rebuilds the components and clears the
 * values, and xmlparseNSetData runs. A refusal must name its last finished step in the error log,
 * and no mark of a later step may be present. At the end, neither the live local server nor the
 * fake web may have seen a request for an entity address.
 */
using System.Text;
using System.Text.RegularExpressions;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Promo;

[Collection(PromoCollection.Name)]
public sealed partial class DocumentFuzzTests
{
    private const int Documents = 3000;

    /// <summary>
    /// Ties the test to the wording of the apply's error message; rewording that message makes each
    /// stopped document fail here.
    /// </summary>
    [GeneratedRegex(@"applied up to step (\d+):")]
    private static partial Regex StoppedAt();

    /// <summary>
    /// Mutations of the full document: cut short, DTDs with entity bombs and external entities that point at
    /// a live local server, huge attributes and texts, numbers that are not numbers, other encodings,
    /// missing and doubled parts. Each is applied to fresh values.
    /// </summary>
    [Fact]
    public void Mutated_documents_never_throw_never_apply_past_the_failing_step_and_never_fetch_an_entity()
    {
        using var server = new LocalPublisher();
        var web = new FakeWeb();
        using var rig = new PromoRig(web).Start();
        rig.Frame();
        // The fixed seed makes document i the same on each run, so a reported number can be
        // reproduced. Adding or removing a random draw in Mutate changes the documents that
        // follow.
        var random = new Random(1234);
        string entityBase = server.Url("/entity/");
        int applied = 0, stopped = 0;

        for (int i = 0; i < Documents; i++)
        {
            string doc = Mutate(random, entityBase + i);
            var (configs, log) = Fresh(rig);
            bool ok;
            try { ok = configs.xmlparseNSetData(doc); }
            catch (Exception e)
            {
                Assert.Fail($"document {i} threw {e.GetType().Name}: {e.Message}\n{Clip(doc)}");
                // The compiler does not treat Assert.Fail as an exit when it checks that ok is
                // assigned, so the return is needed.
                return;
            }
            if (ok)
            {
                applied++;
                continue;
            }
            stopped++;
            var m = StoppedAt().Match(string.Join("\n", log.Messages(LogLevel.Error)));
            Assert.True(m.Success, $"document {i} failed without saying where\n{Clip(doc)}");
            int last = int.Parse(m.Groups[1].Value);
            // Only marks beyond the reported step count as errors. An earlier one may rightly be
            // missing, for instance step 5 when a bad adtoaddelay leaves the timer at 90.
            var beyond = Docs.StepsDone(configs).Where(s => s > last).ToArray();
            Assert.True(beyond.Length == 0, $"document {i} stopped after step {last} yet shows steps {string.Join(",", beyond)}\n{Clip(doc)}");
        }

        // Guards against a run that proves little: more than 300 documents must apply and more
        // than 300 must stop.
        Assert.True(applied > Documents / 10 && stopped > Documents / 10, $"{applied} applied, {stopped} stopped: the mutations should do both");
        // Entity addresses point at a server that really answers, so a parser that resolved them
        // would show up here. The next check covers fetches made through the game's own web layer.
        Assert.DoesNotContain(server.Content.Requests, r => r.Path.StartsWith("/entity/", StringComparison.Ordinal));
        Assert.DoesNotContain(web.Requests, u => u.Contains("/entity/", StringComparison.Ordinal));
    }

    private static string Clip(string doc) => doc.Length > 600 ? doc[..600] + "..." : doc;

    /// <summary>New configuration and promotion components and launch values, as before a first apply.</summary>
    private static (gameConfigs, CaptureLogSink) Fresh(PromoRig rig)
    {
        var old = gameConfigs.mee!;
        // Held across the teardown and put back after the resets, so the rig's loader stays the
        // current one.
        var loader = ImageLoader.mee;
        Component.DestroyImmediate(old.gameObject);
        Component.DestroyImmediate(GameConfigs2015.mee!.gameObject);
        gameConfigs.ResetStatics();
        GameConfigs2015.ResetStatics();
        ImageLoader.mee = loader;
        // Steps 9 and 11 are recognised by stored keys, which would otherwise survive from the
        // previous document. The log is cleared for a similar reason: the first match in it must
        // belong to this document.
        rig.Settings.DeleteAll();
        rig.Log.Clear();
        new GameObject(GameConfigs2015.ObjectName).AddComponent<GameConfigs2015>();
        var configs = new GameObject("gameConfigs").AddComponent<gameConfigs>(c => c.gameXML_ID = 1);
        return (configs, rig.Log);
    }

    private static readonly string[] NumberAttributes = ["adtoaddelay", "lcaddelay", "lfaddelay", "subcribeon", "fbcoinsgive", "ratecoins", "levelNums", "downloadcoins"];
    /// <summary>
    /// Covers values past the range of int or float, non-ASCII digits, a decimal comma, blank text
    /// including a no-break space, and underscore lists with empty parts, such as "3_" and "1__2".
    /// </summary>
    private static readonly string[] BadNumbers = ["NaN", "Infinity", "-", "1e40", "99999999999", "0x10", "١٢", "1,5", " ", "--3", "3_", "_", "1__2", "\u00a0", "+-1"];

    /// <summary>
    /// Applies one to three changes in turn, each to the result of the last. A replacement whose
    /// target is already gone does nothing, so some rounds have no effect.
    /// </summary>
    private static string Mutate(Random r, string entityUrl)
    {
        string d = Docs.Full;
        int rounds = 1 + r.Next(3);
        for (int k = 0; k < rounds; k++)
        {
            switch (r.Next(12))
            {
                case 0: // cut short
                    // Keeps 0 to Length - 1 characters, so at least one is lost. Empty text is
                    // fine too, as Next(0) returns 0.
                    d = d[..r.Next(d.Length)];
                    break;
                case 1: // entity expansion
                    // Each level multiplies by ten: a is 10 characters, b 100 and c 1000.
                    d = d.Replace("<gameconfigs>", "<!DOCTYPE gameconfigs [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">]><gameconfigs>")
                         .Replace("ratemsg=\"Rate us\"", "ratemsg=\"&c;\"");
                    break;
                case 2: // external entity naming a live address
                    // The parameter entity p is used inside the DTD itself, so a resolving parser
                    // would fetch it even if ext were never reached.
                    d = d.Replace("<gameconfigs>", $"<!DOCTYPE gameconfigs [<!ENTITY ext SYSTEM \"{entityUrl}\"><!ENTITY % p SYSTEM \"{entityUrl}p\"> %p;]><gameconfigs>")
                         .Replace("http://img.test/l.png", "&ext;");
                    break;
                case 3: // a huge attribute
                    d = d.Replace("ratemsg=\"Rate us\"", "ratemsg=\"" + new string('x', 50_000 + r.Next(200_000)) + "\"");
                    break;
                case 4: // a huge text, sometimes over the size limit
                    d = d.Replace("</gameconfigs>", "<filler>" + new string('y', r.Next(2) == 0 ? 300_000 : 1_100_000) + "</filler></gameconfigs>");
                    break;
                case 5: // a number that is not one
                    var attr = NumberAttributes[r.Next(NumberAttributes.Length)];
                    // Replaces the attribute wherever it occurs, so a doubled g1 gets the bad
                    // number in both copies.
                    d = Regex.Replace(d, attr + "=\"[^\"]*\"", attr + "=\"" + BadNumbers[r.Next(BadNumbers.Length)] + "\"");
                    break;
                case 6: // another encoding: bytes read in the wrong code page, or a declaration that lies
                    d = r.Next(2) == 0
                        ? Encoding.Latin1.GetString(Encoding.UTF8.GetBytes(d.Replace("Rate us", "Bewerte uns: ä ö ü €")))
                        : d.Replace("encoding=\"utf-8\"", r.Next(2) == 0 ? "encoding=\"utf-16\"" : "encoding=\"ebcdic-cp-us\"");
                    break;
                case 7: // an element gone
                    // The pattern wants a space after the name, so the root, closing tags and the
                    // XML declaration are not candidates. The removal then takes out all elements
                    // of the chosen name, for example the three moregame entries together.
                    var names = Regex.Matches(d, "<([A-Za-z0-9]+) ").Select(m => m.Groups[1].Value).Distinct().ToArray();
                    if (names.Length > 0) d = Regex.Replace(d, "<" + names[r.Next(names.Length)] + " [^>]*/>", "", RegexOptions.None, TimeSpan.FromSeconds(1));
                    break;
                case 8: // an attribute gone
                    // Also finds version and encoding in the XML declaration, so that line can be
                    // damaged as well. The list may be empty after a cut, and indexing it would
                    // then throw.
                    var attrs = Regex.Matches(d, " ([A-Za-z0-9]+)=\"").Select(m => m.Groups[1].Value).Distinct().ToArray();
                    if (attrs.Length > 0) d = Regex.Replace(d, " " + attrs[r.Next(attrs.Length)] + "=\"[^\"]*\"", "");
                    break;
                case 9: // stray bytes and control characters
                    var sb = new StringBuilder(d);
                    // The limit is drawn again on each pass, so one to four characters are
                    // overwritten, with the higher counts less likely.
                    for (int n = 0; n < 1 + r.Next(4); n++)
                        if (sb.Length > 0) sb[r.Next(sb.Length)] = "\0<>&\"'\u0001\uFFFE\uD800"[r.Next(9)];
                    d = sb.ToString();
                    break;
                case 10: // doubled parts, the second one different
                    d = d.Replace("<g1 st=\"1_2_1r\" adtoaddelay=\"45\" />", "<g1 st=\"1_2_1r\" adtoaddelay=\"45\" /><g1 st=\"x\" adtoaddelay=\"y\" />");
                    break;
                default: // another field count in st
                    // Joins zero to five fields; zero gives an empty st.
                    d = d.Replace("st=\"1_2_1r\"", "st=\"" + string.Join("_", Enumerable.Range(0, r.Next(6)).Select(_ => "12345r".Substring(r.Next(5), 1))) + "\"");
                    break;
            }
        }
        return d;
    }
}
