/*
 * Checks how ServiceAccounts.Read turns stored settings into account values: what unset keys give,
 * which stored types a time-out may have, and how ids are cleaned. Each test makes its own
 * headless host before it touches StoredSettings, writes the keys it needs, then calls Read and
 * compares the result.
 */
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Social;

public sealed class ServiceAccountsTests
{
    [Fact]
    public void Unset_accounts_are_empty_and_time_outs_take_their_defaults()
    {
        using var host = new HeadlessHost();
        var a = ServiceAccounts.Read();
        Assert.Equal(("", "", "", ""), (a.AnalyticsTrackingId, a.AnalyticsEndpoint, a.PushAppId, a.SocialServer));
        Assert.Equal((10f, 3f, false), (a.AnalyticsTimeoutSeconds, a.ConnectivityTimeoutSeconds, a.AnalyticsUseHttps));
        Assert.Equal(["", "", "", "", ""], a.AchievementIds);
    }

    /// <summary>
    /// The three kinds choose which setter stores the value, so the reader must cope with each
    /// stored type. "soon" is no number, and -1 and 100000 are refused as time-outs, so those three
    /// give the default of 10 seconds.
    /// </summary>
    [Theory]
    [InlineData("string", "2.5", 2.5f)]
    [InlineData("float", "4", 4f)]
    [InlineData("int", "6", 6f)]
    [InlineData("string", "soon", 10f)]
    [InlineData("float", "-1", 10f)]
    [InlineData("int", "100000", 10f)]
    public void A_time_out_reads_as_text_or_number_and_a_senseless_one_falls_back(string kind, string value, float seconds)
    {
        using var host = new HeadlessHost();
        const string key = ServiceAccounts.Keys.AnalyticsTimeoutSeconds;
        switch (kind)
        {
            case "string": StoredSettings.SetString(key, value); break;
            case "float": StoredSettings.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: StoredSettings.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
        Assert.Equal(seconds, ServiceAccounts.Read().AnalyticsTimeoutSeconds);
    }

    [Fact]
    public void Ids_are_trimmed_and_a_number_stored_as_an_int_reads_as_its_text()
    {
        using var host = new HeadlessHost();
        StoredSettings.SetString(ServiceAccounts.Keys.AnalyticsTrackingId, "  UA-1234-5 ");
        StoredSettings.SetInt(ServiceAccounts.Keys.PushSenderId, 123456789);
        // The key suffix counts from one while the array counts from zero, so suffix "3" must
        // appear at AchievementIds[2].
        StoredSettings.SetString(ServiceAccounts.Keys.AchievementPrefix + "3", "CgkI_third");
        StoredSettings.SetString(ServiceAccounts.Keys.AnalyticsUseHttps, "true");
        var a = ServiceAccounts.Read();
        Assert.Equal(("UA-1234-5", "123456789", "CgkI_third", true), (a.AnalyticsTrackingId, a.PushSenderId, a.AchievementIds[2], a.AnalyticsUseHttps));
    }
}
