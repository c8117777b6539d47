/*
 * Opens each listed scene in a headless rig with the language set to German, collects the text of
 * all Text components and looks each one up with Texts.Knows. Texts that need no translation are
 * filtered out first: neutral ones, coaster names and level titles. What is left over is gathered
 * across all scenes, so one failure lists the whole gap.
 */
using System.Text.RegularExpressions;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Options;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.FrontEnd.Options;

/// <summary>Every screen a player meets, read in German: a text with no entry in the German table would show in English.</summary>
[Collection(GameStatics.Name)]
public sealed class LanguageTests
{
    // texts that read the same in every language: numbers, clocks, key names, names of levels and coasters
    private static bool Neutral(string text) =>
        !Regex.IsMatch(Regex.Replace(text, @"\b(Space|Enter|Esc|Backspace|Page Up|Page Down|SPACE|ENTER|ESC|OK|II)\b", ""), "[A-Za-zÄÖÜäöü]{2,}");

    private static readonly string[] Scenes =
    [
        GameNames.Scenes.Menu, GameNames.Scenes.Settings, GameNames.Scenes.LevelSelection, GameNames.Scenes.Loading,
        GameNames.Scenes.CoasterSelection, GameNames.Scenes.LevelComplete, GameNames.Scenes.LevelFailed, "Level1", "Level2", "Level5",
    ];

    [Fact]
    public void Every_text_the_screens_show_has_a_German_entry()
    {
        using var rig = new FrontEndRig();
        GameOptions.Language.Value = "de";
        // Lookups here are case-sensitive, so each coaster name goes in both as written and in
        // capitals.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < CoasterStyle.Count; i++)
        {
            names.Add(CoasterStyle.Get(i).Name);
            names.Add(CoasterStyle.Get(i).Name.ToUpperInvariant());
        }
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var scene in Scenes)
        {
            rig.Open(scene);
            rig.Host.RunFor(1.5f);
            // The click opens the options, so that their texts are searched too.
            if (scene == GameNames.Scenes.Settings) rig.Click(rig.Button(SettingsScreen.OptionsButtonName));
            // Inactive objects are included because panels that are still hidden hold texts a
            // player can bring up.
            foreach (var t in Component.FindObjectsOfType<Text>(includeInactive: true))
            {
                string text = t.text.Trim();
                // Neutral takes out key names and then looks for two letters in a row, so "3 / 10"
                // and "Esc" pass as neutral while "Level 3" does not.
                if (text.Length == 0 || Neutral(text) || names.Contains(text) || LevelTitle(text)) continue;
                if (!Texts.Knows("de", text)) missing.Add($"{scene}: {text}");
            }
        }
        Assert.True(missing.Count == 0,
            $"{missing.Count} texts have no entry in src/Skelvorn.Game/Texts/de.json (a text with numbers in it is one entry with {{0}}):\n" +
            string.Join("\n", missing));
    }

    private static readonly HashSet<string> LevelTitles = Skelvorn.Game.Levels.LevelFiles.Embedded()
        .Select(f => Skelvorn.Game.Levels.LevelFiles.TryParse(f.json, f.source, out var level, out _) ? level!.title : "")
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Tries the two quick set lookups first, then scans all titles ignoring case.
    /// </summary>
    private static bool LevelTitle(string text) => LevelTitles.Contains(text) || LevelTitles.Contains(text.ToUpperInvariant()) ||
        LevelTitles.Any(t => string.Equals(t, text, StringComparison.OrdinalIgnoreCase));
}
