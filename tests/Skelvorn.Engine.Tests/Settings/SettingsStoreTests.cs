/*
 * Runs the same checks on the in-memory and the file-backed settings store, so that code written
 * against ISettingsStore sees the same behaviour from both. Each theory gets the kind as a string
 * from Kinds and turns it into a store with one of two factory methods, which differ only in what
 * a report from the file store does.
 */
namespace Skelvorn.Engine.Tests.Settings;

/// <summary>Behaviour every store must share.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Kinds => new("memory", "file");

    private readonly List<string> _reports = new();

    /// <summary>
    /// Any report from the file store fails the test, so this suits only tests whose calls should
    /// pass without one.
    /// </summary>
    private ISettingsStore Create(string kind) =>
        kind == "memory" ? new MemorySettingsStore() : new FileSettingsStore(_dir.File("settings.json"), e => Assert.Fail(e));

    /// <summary>
    /// For tests that read a key as the wrong type on purpose and then check the reports.
    /// </summary>
    private ISettingsStore CreateReporting(string kind) =>
        kind == "memory" ? new MemorySettingsStore() : new FileSettingsStore(_dir.File("settings.json"), _reports.Add);

    [Theory, MemberData(nameof(Kinds))]
    public void Values_are_typed_and_other_types_read_as_the_default(string kind)
    {
        var s = CreateReporting(kind);
        s.SetInt("quality", 3);
        s.SetFloat("volume", 0.75f);
        s.SetString("name", "Ana");

        Assert.Equal(3, s.GetInt("quality"));
        Assert.Equal(0.75f, s.GetFloat("volume"));
        Assert.Equal("Ana", s.GetString("name"));

        Assert.Equal(-1, s.GetInt("name", -1));
        Assert.Equal(-1, s.GetInt("volume", -1));
        Assert.Equal(9f, s.GetFloat("quality", 9f));
        Assert.Equal("none", s.GetString("quality", "none"));
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal("", s.GetString("missing"));

        // Writing another type replaces the value and its type.
        s.SetString("quality", "high");
        Assert.Equal(7, s.GetInt("quality", 7));
        Assert.Equal("high", s.GetString("quality"));
        Assert.Equal("0.75", s.GetText("volume"));
        Assert.Equal("high", s.GetText("quality"));
        // Null marks an absent key here, where GetString gives an empty string.
        Assert.Null(s.GetText("missing"));

        // a file store names each key read as the wrong type, once until it is written again
        if (kind == "file")
        {
            // The first reads of name, volume and quality as the wrong type give three. The second
            // wrong read of quality adds none, but writing it again as a string resets that, so
            // the later GetInt makes four. Missing keys are not reported.
            Assert.Equal(4, _reports.Count);
            Assert.Contains("Setting 'name' holds a string (Ana) where an int is read; using -1.", _reports);
            Assert.Contains("Setting 'quality' holds a string (high) where an int is read; using 7.", _reports);
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Keys_can_be_checked_and_deleted(string kind)
    {
        var s = Create(kind);
        s.SetInt("a", 1);
        // A key that holds an empty string still counts as present.
        s.SetString("b", "");
        Assert.True(s.HasKey("a") && s.HasKey("b"));
        Assert.False(s.HasKey("A")); // keys are case-sensitive

        s.DeleteKey("a");
        // Deleting an absent key must neither throw nor report.
        s.DeleteKey("never-set");
        Assert.False(s.HasKey("a"));
        Assert.Equal(5, s.GetInt("a", 5));
        Assert.True(s.HasKey("b"));

        s.DeleteAll();
        Assert.False(s.HasKey("b"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Bad_arguments_are_refused_and_change_nothing(string kind)
    {
        var s = Create(kind);
        s.SetFloat("sensitivity", 2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFloat("sensitivity", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFloat("sensitivity", float.NegativeInfinity));
        Assert.Throws<ArgumentNullException>(() => s.SetString("x", null!));
        Assert.Throws<ArgumentNullException>(() => s.SetInt(null!, 1));
        // Assert.Throws wants the exact type, so an empty key must give a plain ArgumentException
        // and a null key an ArgumentNullException.
        Assert.Throws<ArgumentException>(() => s.GetInt(""));
        Assert.Equal(2f, s.GetFloat("sensitivity"));
        Assert.False(s.HasKey("x"));
    }

    [Fact]
    public void Memory_store_counts_saves()
    {
        var s = new MemorySettingsStore();
        // Nothing was set, so saves count even without a change.
        s.Save();
        s.Save();
        Assert.Equal(2, s.SaveCount);
    }
}
