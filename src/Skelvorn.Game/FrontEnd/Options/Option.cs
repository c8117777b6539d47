using System.Globalization;
using Skelvorn.Engine;

namespace Skelvorn.Game.Options;

/// <summary>
/// One player option kept in the settings store under its own key. A stored value of the wrong type or
/// out of range is replaced by the default as it is read, with one warning naming the key, so a hand-edited
/// or older settings file never stops the game.
/// </summary>
public abstract class Option
{
    protected Option(string key, string label)
    {
        Key = key;
        Label = label;
    }

    /// <summary>The settings key; listed in the README beside the game's own.</summary>
    public string Key { get; }

    /// <summary>The option's name on the options page, in English (drawn in the player's language).</summary>
    public string Label { get; }

    /// <summary>Reads the stored value, repairing it when it is bad; true when it was good (or absent).</summary>
    public abstract bool Check(ISettingsStore store, Logger log);

    /// <summary>Puts the default back.</summary>
    public void Reset(ISettingsStore store) => store.DeleteKey(Key);

    protected static void Replaced(Logger log, string key, string found, string wanted, string fallback) =>
        log.Warning($"Stored option '{key}' is {found}, not {wanted}; it is reset to its default {fallback}.");

    // the stores answer the default for a value of another type, so two different defaults tell it apart
    protected static bool HoldsInt(ISettingsStore store, string key) =>
        store.GetInt(key, int.MinValue) != int.MinValue || store.GetInt(key, int.MaxValue) != int.MaxValue;

    protected static bool HoldsString(ISettingsStore store, string key) =>
        store.GetString(key, "\u0001") != "\u0001" || store.GetString(key, "\u0002") != "\u0002";

    protected static string Describe(ISettingsStore store, string key)
    {
        if (HoldsString(store, key)) return $"the text \"{store.GetString(key)}\"";
        float f = store.GetFloat(key, float.NaN);
        if (!float.IsNaN(f)) return "the number " + f.ToString(CultureInfo.InvariantCulture);
        return "of another type";
    }
}

/// <summary>A whole number in a range (a percentage, a switch, the index of a choice).</summary>
public sealed class IntOption : Option
{
    public IntOption(string key, string label, int defaultValue, int min, int max, int step = 1) : base(key, label)
    {
        Default = defaultValue;
        Min = min;
        Max = max;
        Step = step;
    }

    public int Default { get; }
    public int Min { get; }
    public int Max { get; }
    /// <summary>The change one press of left or right makes on the options page.</summary>
    public int Step { get; }

    public int Read(ISettingsStore store, Logger log) => Check(store, log) ? store.GetInt(Key, Default) : Default;

    public int Value
    {
        get => Read(Runtime.RequireCurrent().Settings, Runtime.RequireCurrent().Log);
        set => Runtime.RequireCurrent().Settings.SetInt(Key, Math.Clamp(value, Min, Max));
    }

    public bool On => Value != 0;

    public override bool Check(ISettingsStore store, Logger log)
    {
        if (!store.HasKey(Key)) return true;
        string range = string.Create(CultureInfo.InvariantCulture, $"a whole number from {Min} to {Max}");
        string fallback = Default.ToString(CultureInfo.InvariantCulture);
        if (!HoldsInt(store, Key))
        {
            Replaced(log, Key, Describe(store, Key), range, fallback);
            store.SetInt(Key, Default);
            return false;
        }
        int v = store.GetInt(Key, Default);
        if (v < Min || v > Max)
        {
            Replaced(log, Key, v.ToString(CultureInfo.InvariantCulture), range, fallback);
            store.SetInt(Key, Default);
            return false;
        }
        return true;
    }
}

/// <summary>One of a fixed set of words (a language code).</summary>
public sealed class WordOption : Option
{
    private readonly Func<string> _default;

    public WordOption(string key, string label, IReadOnlyList<string> words, Func<string> defaultValue) : base(key, label)
    {
        Words = words;
        _default = defaultValue;
    }

    public IReadOnlyList<string> Words { get; }
    public string Default => _default();

    public string Read(ISettingsStore store, Logger log) => Check(store, log) ? store.GetString(Key, Default) : Default;

    public string Value
    {
        get => Read(Runtime.RequireCurrent().Settings, Runtime.RequireCurrent().Log);
        set
        {
            if (Words.Contains(value)) Runtime.RequireCurrent().Settings.SetString(Key, value);
        }
    }

    public override bool Check(ISettingsStore store, Logger log)
    {
        if (!store.HasKey(Key)) return true;
        string wanted = "one of " + string.Join(", ", Words);
        if (!HoldsString(store, Key))
        {
            Replaced(log, Key, Describe(store, Key), wanted, Default);
            store.DeleteKey(Key);
            return false;
        }
        if (!Words.Contains(store.GetString(Key)))
        {
            Replaced(log, Key, $"\"{store.GetString(Key)}\"", wanted, Default);
            store.DeleteKey(Key);
            return false;
        }
        return true;
    }
}
