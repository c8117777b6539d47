using System.Collections.Frozen;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Skelvorn.Engine;
using Skelvorn.Game.Options;

namespace Skelvorn.Game;

/// <summary>
/// The player's language. The game writes its texts in English where they are shown, and each other
/// language has one table (<c>Texts/de.json</c>, embedded) from the English text to its own; a text with
/// numbers or names in it is one entry with <c>{0}</c>, <c>{1}</c> … in both, as in
/// <c>"Finish level {0} to open": "Schließe Level {0} ab, um es zu öffnen"</c>. The UI translates
/// every text as it is drawn (<see cref="UiSystem.translator"/>), so a language change shows at once and
/// a text with no entry shows in English. Stored keys and log lines are never translated.
/// </summary>
public static class Texts
{
    public static readonly string[] Languages = ["en", "de"];

    private static readonly Lazy<FrozenDictionary<string, Table>> Tables = new(LoadTables);

    /// <summary>The language's own name, as the options page offers it.</summary>
    public static string NameOf(string language) => language switch { "de" => "Deutsch", _ => "English" };

    /// <summary>The language a first start takes: the system's when it has a table, else English.</summary>
    public static string SystemDefault()
    {
        try
        {
            return Runtime.Current is not null && Application.systemLanguage == SystemLanguage.German ? "de" : "en";
        }
        catch (InvalidOperationException) { return "en"; }
    }

    /// <summary>The translator the UI draws with for a language; null for English, which the texts are written in.</summary>
    public static Func<string, string>? TranslatorFor(string language) =>
        Tables.Value.TryGetValue(language, out var table) ? table.Translate : null;

    /// <summary>A text in the player's language now (for texts built outside the UI, a window title or a toast).</summary>
    public static string T(string english) =>
        Runtime.Current is not null && TranslatorFor(GameOptions.Language.Value) is { } tr ? tr(english) : english;

    /// <summary>The entries of a language's table, for checks.</summary>
    public static IReadOnlyDictionary<string, string> Entries(string language) =>
        Tables.Value.TryGetValue(language, out var t) ? t.Exact : FrozenDictionary<string, string>.Empty;

    /// <summary>Whether a language's table turns this English text into another (by an entry or a pattern).</summary>
    public static bool Knows(string language, string english) =>
        Tables.Value.TryGetValue(language, out var t) && t.TryTranslate(english, out _);

    private static FrozenDictionary<string, Table> LoadTables()
    {
        var all = new Dictionary<string, Table>(StringComparer.Ordinal);
        var asm = typeof(Texts).Assembly;
        foreach (var lang in Languages)
        {
            using var stream = asm.GetManifestResourceStream($"Skelvorn.Game.Texts.{lang}.json");
            if (stream is null) continue;
            var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(stream,
                new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) ?? new();
            all[lang] = new Table(entries);
        }
        return all.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>One language: exact entries, the patterns among them, and what was already worked out.</summary>
    private sealed class Table
    {
        private const int CacheLimit = 4096;
        private static readonly Regex Gap = new(@"\{(\d)}", RegexOptions.CultureInvariant);
        private readonly List<(Regex pattern, string translation)> _patterns = new();
        private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);

        public FrozenDictionary<string, string> Exact { get; }

        public Table(Dictionary<string, string> entries)
        {
            Exact = entries.ToFrozenDictionary(StringComparer.Ordinal);
            foreach (var (from, to) in entries)
            {
                if (!from.Contains("{0}", StringComparison.Ordinal)) continue;
                var rx = "^" + Regex.Replace(Regex.Escape(from), @"\\\{(\d)}", m => $"(?<g{m.Groups[1].Value}>.+?)") + "$";
                _patterns.Add((new Regex(rx, RegexOptions.CultureInvariant | RegexOptions.Singleline), to));
            }
        }

        // drawn every frame: the answer for a text is worked out once and kept (the cache is bounded,
        // as texts with running numbers in them, a clock say, never repeat)
        public string Translate(string english)
        {
            lock (_cache)
            {
                if (_cache.TryGetValue(english, out var known)) return known;
                var shown = TryTranslate(english, out var t) ? t : english;
                if (_cache.Count >= CacheLimit) _cache.Clear();
                _cache[english] = shown;
                return shown;
            }
        }

        public bool TryTranslate(string english, out string translated)
        {
            if (Exact.TryGetValue(english, out translated!)) return true;
            foreach (var (pattern, translation) in _patterns)
            {
                var m = pattern.Match(english);
                if (!m.Success) continue;
                // what fills a gap may itself be a text of the table (a section's name between arrows)
                translated = Gap.Replace(translation, g =>
                {
                    var part = m.Groups["g" + g.Groups[1].Value].Value;
                    return TryTranslate(part, out var t) ? t : part;
                });
                return true;
            }
            if (english.Contains('\n'))
            {
                var lines = english.Split('\n');
                var sb = new StringBuilder();
                bool any = false;
                for (int i = 0; i < lines.Length; i++)
                {
                    if (i > 0) sb.Append('\n');
                    if (TryTranslate(lines[i], out var line)) { any = true; sb.Append(line); }
                    else sb.Append(lines[i]);
                }
                translated = sb.ToString();
                return any;
            }
            translated = english;
            return false;
        }
    }
}
