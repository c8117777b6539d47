/*
 * Exercises GSConfig, which holds the collected-object counters, builds the cloud save payload and
 * tracks sign-in. The constructor resets static state and then builds a headless host on a
 * CountingStore, so settings reads that go through the host are recorded by key. Tests that need
 * stored counters write them before StartScene, because starting the component is what loads them
 * or falls back to the default. Dispose resets the statics again, since they outlive the host.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Analytics;

namespace Skelvorn.Game.Tests.Social;

public sealed class GSConfigTests : IDisposable
{
    private readonly CountingStore _store = new();
    private readonly HeadlessHost _host;

    public GSConfigTests()
    {
        ServicesRig.ResetStatics();
        _host = new HeadlessHost(new HeadlessHostOptions { Settings = _store });
    }

    public void Dispose()
    {
        _host.Dispose();
        ServicesRig.ResetStatics();
    }

    private void StartScene()
    {
        _host.LoadScene("Menu", _ => new GameObject("GameServices").AddComponent<GSConfig>());
        _host.RunFrame();
    }

    [Fact]
    public void The_first_run_stores_eighteen_zero_counters()
    {
        StartScene();
        Assert.Equal(new int[18], StoredIntArray.Read(GameNames.Keys.ObjectsCollected));
        Assert.Equal(new int[18], GSConfig.objCollectList);
        Assert.NotNull(GSConfig.obj);
    }

    [Fact]
    public void Stored_counters_replace_the_default_whatever_their_length()
    {
        // Five entries instead of eighteen show that a stored array is taken as it is, neither
        // padded nor cut to the default length, both in memory and in the store.
        StoredIntArray.Write(GameNames.Keys.ObjectsCollected, [4, 0, 7, 1, 2]);
        StartScene();
        Assert.Equal([4, 0, 7, 1, 2], GSConfig.objCollectList);
        Assert.Equal([4, 0, 7, 1, 2], StoredIntArray.Read(GameNames.Keys.ObjectsCollected));
    }

    [Fact]
    public void A_corrupt_counter_array_is_logged_and_replaced_by_the_default()
    {
        // Written ahead of start-up, so the loader meets a value it cannot accept. It has to log
        // the key name and also write the default back, not just use it in memory.
        StoredSettings.SetString(GameNames.Keys.ObjectsCollected, "AQAA");
        StartScene();
        Assert.True(_host.Log.Contains("Corrupt preference file for objCollectedCount", LogLevel.Error));
        Assert.Equal(new int[18], StoredIntArray.Read(GameNames.Keys.ObjectsCollected));
    }

    /// <summary>
    /// A mobile build reads unlockLevels five times, any other build not at all. The second
    /// assertion compares the same number with the whole list, so a read of some other key fails
    /// the test too.
    /// </summary>
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void The_achievement_check_reads_the_unlocked_levels_only_on_mobile_builds(bool forMobile, int reads)
    {
        gameConfigs.ForMobile = forMobile;
        // Drops whatever set-up has read, so only the reads of the check itself are counted.
        _store.Reads.Clear();
        GSConfig.CheckAchievments();
        Assert.Equal(reads, _store.Reads.Count(k => k == "unlockLevels"));
        Assert.Equal(reads, _store.Reads.Count);
    }

    [Fact]
    public void The_cloud_save_payload_is_distance_coins_and_gems_each_one_by_default_and_sign_in_sets_its_flag()
    {
        Assert.Equal("1_1_1"u8.ToArray(), GSConfig.SavePayload());
        // Only the middle field moves, from 1 to 250, which ties that position to totalCoins.
        StoredSettings.SetInt("totalCoins", 250);
        Assert.Equal("1_250_1"u8.ToArray(), GSConfig.SavePayload());

        StartScene();
        GSConfig.obj!.authenticationSucceededEvent("ok");
        Assert.True(GSConfig.isSignG);
        GSConfig.obj.HandleAuthenticationFailedEvent("no");
        Assert.False(GSConfig.isSignG);
        Assert.True(_host.Log.Contains("Sign in failed GPG"));
    }

    /// <summary>A memory store that records the keys read.</summary>
    private sealed class CountingStore : ISettingsStore
    {
        private readonly MemorySettingsStore _inner = new();
        /// <summary>
        /// Holds one entry per read call, repeats included. HasKey and GetText count as reads,
        /// while writes pass through unrecorded.
        /// </summary>
        public List<string> Reads { get; } = new();
        public int GetInt(string key, int defaultValue = 0) { Reads.Add(key); return _inner.GetInt(key, defaultValue); }
        public float GetFloat(string key, float defaultValue = 0f) { Reads.Add(key); return _inner.GetFloat(key, defaultValue); }
        public string GetString(string key, string defaultValue = "") { Reads.Add(key); return _inner.GetString(key, defaultValue); }
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public bool HasKey(string key) { Reads.Add(key); return _inner.HasKey(key); }
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();
        public string? GetText(string key) { Reads.Add(key); return _inner.GetText(key); }
        public void Save() => _inner.Save();
        public void Commit(Action changes) => _inner.Commit(changes);
    }
}
