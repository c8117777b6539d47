using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;
using Skelvorn.Engine;
using Skelvorn.Game.Options;

namespace Skelvorn.Game;

/// <summary>
/// Every text the player reads, by key, from one table per language (<c>Texts/en.json</c>, <c>Texts/de.json</c>,
/// embedded). A key a table lacks falls back to English, then to the key itself with one warning, so a
/// missing translation shows as English rather than as nothing. Stored keys and log lines are not texts:
/// they never change with the language.
/// </summary>
public static class Texts
{
    public static readonly string[] Languages = ["en", "de"];

    private static readonly Lazy<FrozenDictionary<string, FrozenDictionary<string, string>>> Tables = new(LoadTables);
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);

    /// <summary>The language a first start takes: the system's when it has a table, else English.</summary>
    public static string SystemDefault()
    {
        try
        {
            return Runtime.Current is not null && Application.systemLanguage == SystemLanguage.German ? "de" : "en";
        }
        catch (InvalidOperationException) { return "en"; }
    }

    /// <summary>The player's language now.</summary>
    public static string Current => Runtime.Current is null ? "en" : GameOptions.Language.Value;

    /// <summary>The text of <paramref name="key"/> in the player's language.</summary>
    public static string T(string key) => In(Current, key);

    /// <summary>The text of <paramref name="key"/> with its {0}, {1} … filled in.</summary>
    public static string F(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, T(key), args);

    public static string In(string language, string key)
    {
        var tables = Tables.Value;
        if (tables.TryGetValue(language, out var t) && t.TryGetValue(key, out var s)) return s;
        if (tables.TryGetValue("en", out var en) && en.TryGetValue(key, out s)) return s;
        lock (ReportedMissing)
            if (ReportedMissing.Add(key)) Debug.LogWarning($"No text for '{key}' in any language; the key is shown.");
        return key;
    }

    /// <summary>The keys of one language's table, for checks.</summary>
    public static IEnumerable<string> Keys(string language) =>
        Tables.Value.TryGetValue(language, out var t) ? t.Keys : [];

    private static FrozenDictionary<string, FrozenDictionary<string, string>> LoadTables()
    {
        var all = new Dictionary<string, FrozenDictionary<string, string>>(StringComparer.Ordinal);
        var asm = typeof(Texts).Assembly;
        foreach (var lang in Languages)
        {
            using var stream = asm.GetManifestResourceStream($"Skelvorn.Game.Texts.{lang}.json");
            if (stream is null) continue;
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(stream,
                new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) ?? new();
            all[lang] = table.ToFrozenDictionary(StringComparer.Ordinal);
        }
        return all.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
