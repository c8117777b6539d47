/*
 * Checks how an integer array is kept as text in the settings store, and what a reader gets when
 * that text is missing or damaged. Reading yields an empty array in both cases, but only damage is
 * logged as an error.
 */
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.FrontEnd;

public sealed class StoredIntArrayTests
{
    private const string Key = "objCollectedCount";

    [Theory]
    [InlineData(new int[0], "AQ==")]
    [InlineData(new[] { 0, 1 }, "AQAAAAABAAAA")]
    [InlineData(new[] { -1 }, "Af////8=")]
    public void An_array_is_stored_as_tagged_little_endian_base64_and_reads_back(int[] values, string stored)
    {
        using var host = new HeadlessHost();
        Assert.True(StoredIntArray.Write(Key, values));
        Assert.Equal(stored, StoredSettings.GetString(Key));
        Assert.Equal(values, StoredIntArray.Read(Key));
        Assert.Empty(host.Log.Entries);
    }

    [Theory]
    [InlineData("AQAA", "Corrupt preference file for objCollectedCount")]
    [InlineData("", "Corrupt preference file for objCollectedCount")]
    [InlineData("not base64!", "Corrupt preference file for objCollectedCount")]
    [InlineData("AAAAAAA=", "objCollectedCount is not a Int32 array")]
    public void A_corrupt_value_reads_as_empty_with_its_error_and_stays_stored(string stored, string error)
    {
        using var host = new HeadlessHost();
        StoredSettings.SetString(Key, stored);
        Assert.Empty(StoredIntArray.Read(Key));
        Assert.Equal([error], host.Log.Messages(LogLevel.Error));
        // Reading must not repair or clear the damaged text.
        Assert.Equal(stored, StoredSettings.GetString(Key));
    }

    [Fact]
    public void An_absent_key_reads_as_empty_without_a_word()
    {
        using var host = new HeadlessHost();
        // Nothing stored is a normal state, unlike unreadable text, so the log must stay empty.
        Assert.Empty(StoredIntArray.Read(Key));
        Assert.Empty(host.Log.Entries);
    }
}
