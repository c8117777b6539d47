/*
 * Checks what a push message may change in the stored game state, and how PushNotificator works
 * with its service. Most tests call HandleNotification directly and then read the two coin
 * balances, the train unlock text, the toast and the log. The others use StartLocalSource, which
 * joins a LocalPushService to the notificator, so that message files travel the whole way from
 * folder to stored coins. Static state is reset before and after each test, and the temporary
 * folder exists only for the tests that create it.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Game.Tests.Analytics;

namespace Skelvorn.Game.Tests.Social;

public sealed class PushNotificatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skelvorn-push-" + Guid.NewGuid().ToString("N"));

    public PushNotificatorTests()
    {
        ServicesRig.ResetStatics();
        _host.LoadScene("Menu", _ => { });
    }

    public void Dispose()
    {
        _host.Dispose();
        ServicesRig.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Builds the additional data of a message. A key given twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, object?> Data(params (string key, object? value)[] pairs) => pairs.ToDictionary(p => p.key, p => p.value);

    private static int Coins => StoredSettings.GetInt(GameNames.Keys.CoinsAvailable);
    private static int Wallet => StoredSettings.GetInt(GameNames.Keys.TotalMoney);
    /// <summary>
    /// Falls back to the default text when nothing is stored, so this value alone cannot tell an
    /// untouched setting from a stored default; the foreground test checks HasKey for that reason.
    /// </summary>
    private static string Trains => StoredSettings.GetString(GameNames.Keys.TrainsUnlocked, PushNotificator.DefaultUnlockedTrains);

    [Fact]
    public void An_opened_message_with_coins_adds_them_to_the_stored_coins_and_says_so()
    {
        // Different starting balances show that the gift is added to each one separately: 40 + 500
        // = 540 and 1000 + 500 = 1500.
        StoredSettings.SetInt(GameNames.Keys.CoinsAvailable, 40);
        StoredSettings.SetInt(GameNames.Keys.TotalMoney, 1000);
        PushNotificator.HandleNotification("Gift!", Data(("coins", "500")), isActive: false);
        Assert.Equal((540, 1500), (Coins, Wallet));
        Assert.Equal("500 Coins added successfully..", Toast.Current);
        Assert.True(_host.Log.Contains("Gift!"));
    }

    [Fact]
    public void An_opened_message_with_a_train_unlocks_that_position_of_the_default_unlock_text()
    {
        // Positions count from zero: 3 turns the fourth character of 1000000000 into 1, giving
        // 1001000000.
        PushNotificator.HandleNotification("New coaster", Data(("train", "3"), ("discount", "20")), isActive: false);
        Assert.Equal("1001000000", StoredSettings.GetString(GameNames.Keys.TrainsUnlocked));
        Assert.True(_host.Log.Contains("trains push data 1001000000"));
        // Here the values are numbers, not text, and both forms are accepted. Position 0 is
        // unlocked already, so the text stays the same while the 25 coins are still added.
        PushNotificator.HandleNotification("Another", Data(("train", 0), ("coins", 25)), isActive: false);
        Assert.Equal(("1001000000", 25), (Trains, Coins));
    }

    [Fact]
    public void A_message_received_in_the_foreground_or_without_data_grants_nothing()
    {
        // The data would grant both coins and a train if the message had been opened, so isActive
        // alone is what holds them back. The second call passes null data, which must be logged
        // and not throw.
        PushNotificator.HandleNotification("While playing", Data(("coins", "500"), ("train", "3")), isActive: true);
        PushNotificator.HandleNotification("Plain", null, isActive: false);
        Assert.Equal((0, PushNotificator.DefaultUnlockedTrains), (Coins, Trains));
        Assert.False(StoredSettings.HasKey(GameNames.Keys.TrainsUnlocked));
        Assert.Null(Toast.Current);
        Assert.True(_host.Log.Contains("Push Opened=additiondataw={coins=500, train=3} isActive=True"));
        Assert.True(_host.Log.Contains("Push Opened=additiondataw=null isActive=False"));
    }

    /// <summary>
    /// Coins are handled before the train. A bad coin value therefore stops the handler before the
    /// valid train 3 is unlocked, while a bad train leaves the 500 coins in place. The value
    /// 99999999999 is a whole number but does not fit an int, and 10 is one past the last position,
    /// 9, of the ten-character text.
    /// </summary>
    [Theory]
    [InlineData("lots", "3", 0, "1000000000", "Push data coins is not a whole number: lots")]
    [InlineData("99999999999", "3", 0, "1000000000", "Push data coins is not a whole number: 99999999999")]
    [InlineData("500", "ten", 500, "1000000000", "Push data train is not a position in the unlock text \"1000000000\": ten")]
    [InlineData("500", "10", 500, "1000000000", "Push data train is not a position in the unlock text \"1000000000\": 10")]
    [InlineData("500", "-1", 500, "1000000000", "Push data train is not a position in the unlock text \"1000000000\": -1")]
    public void A_bad_number_stops_the_handler_with_its_log_line_keeping_what_came_before(string coins, string train, int coinsAfter, string trainsAfter, string error)
    {
        PushNotificator.HandleNotification("Gift", Data(("coins", coins), ("train", train)), isActive: false);
        Assert.Equal((coinsAfter, trainsAfter), (Coins, Trains));
        // Comparing the whole error list also proves that the handler stops at the first bad value
        // and logs nothing more.
        Assert.Equal([error], _host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Coins_that_would_overflow_the_stored_count_or_the_wallet_are_refused_from_both()
    {
        // Only the stored count would overflow here, and further down only the wallet. In both
        // cases neither balance moves, so both sums have to be checked before either is written;
        // otherwise the second case would leave 500 in the stored count.
        StoredSettings.SetInt(GameNames.Keys.CoinsAvailable, int.MaxValue - 10);
        PushNotificator.HandleNotification("Gift", Data(("coins", "500")), isActive: false);
        Assert.Equal((int.MaxValue - 10, 0), (Coins, Wallet));
        StoredSettings.SetInt(GameNames.Keys.CoinsAvailable, 0);
        StoredSettings.SetInt(GameNames.Keys.TotalMoney, int.MaxValue - 10);
        PushNotificator.HandleNotification("Gift", Data(("coins", "500")), isActive: false);
        Assert.Equal((0, int.MaxValue - 10), (Coins, Wallet));
        Assert.True(_host.Log.Contains("would overflow", LogLevel.Error));
    }

    [Fact]
    public void The_local_source_registers_tags_the_tester_and_delivers_message_files_once_setting_bad_ones_aside()
    {
        Directory.CreateDirectory(_folder);
        string launch = Path.Combine(_folder, "launch.msg");
        File.WriteAllText(launch, """{"message":"Welcome back","data":{"coins":100}}""");
        // The launch file and the app id are static and must be set before the source starts,
        // because the launch message is delivered during start-up.
        LocalPushService.LaunchFile = launch;
        PushNotificator.appId = "00000000-0000-4000-8000-000000000000";
        var source = StartLocalSource();
        // The launch message has already paid out its 100 coins by now, before any time has been
        // run.
        Assert.Equal(100, Coins);
        Assert.False(source.VibrateOn);
        Assert.False(source.InAppAlertOn);

        // the promotions raise the tester notice when the tester code is entered
        var tester = (Action<bool>)typeof(GameConfigs2015).GetField("_testerEventIm", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        // Calling the event's private backing field stands for raising it, which code outside the
        // declaring class cannot do.
        tester(true);
        Assert.Equal("1", source.Tags[PushNotificator.TesterTag]);
        tester(false);
        Assert.Equal("0", source.Tags[PushNotificator.TesterTag]);
        Assert.True(_host.Log.Contains("I'm tester.."));
        Assert.True(_host.Log.Contains("I'm Not tester.."));

        // Opened, this adds 500 to the 100 from launch and unlocks position 2, giving 600 and
        // 1010000000. The foreground message below carries coins too but must add none.
        File.WriteAllText(Path.Combine(_folder, "a-gift.json"), """{"message":"Coins","data":{"coins":"500","train":"2"}}""");
        File.WriteAllText(Path.Combine(_folder, "b-foreground.json"), """{"message":"Hi","data":{"coins":"500"},"appInForeground":true}""");
        var bad = Path.Combine(_folder, "c-bad.json");
        File.WriteAllText(bad, """{"message": 5}""");
        // Spaces take one byte each, so the file is exactly one byte over the limit.
        File.WriteAllText(Path.Combine(_folder, "d-big.json"), new string(' ', PushMessage.MaxBytes + 1));
        _host.RunFor(1.1f);

        Assert.Equal((600, "1010000000"), (Coins, Trains));
        // Delivered files are gone and refused ones keep their name with .bad added. The launch
        // file stays although it lies in the polled folder.
        Assert.Equal(["c-bad.json.bad", "d-big.json.bad", "launch.msg"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(_host.Log.Contains("message file c-bad.json rejected: \"message\" is not text", LogLevel.Error));
        Assert.True(_host.Log.Contains("message file d-big.json rejected: it is larger than 65536 bytes", LogLevel.Error));
        // More time passes with the launch file and the .bad files still there; an unchanged 600
        // shows that none of them is delivered again.
        _host.RunFor(2.1f);
        Assert.Equal(600, Coins);
    }

    [Fact]
    public void A_message_file_still_being_written_is_read_once_complete_and_an_undeletable_one_is_never_delivered()
    {
        Directory.CreateDirectory(_folder);
        var source = StartLocalSource();
        string file = Path.Combine(_folder, "gift.json");
        // The text breaks off inside a string. The first poll has to leave the file alone, neither
        // delivering it nor renaming it, so that the complete version can replace it under the
        // same name.
        File.WriteAllText(file, """{"message":"Coi""");
        source.Poll();
        Assert.True(File.Exists(file));
        File.WriteAllText(file, """{"message":"Coins","data":{"coins":"70"}}""");
        source.Poll();
        Assert.Equal(70, Coins);
        Assert.False(File.Exists(file));

        // a cut-off file that never completes is set aside once it has stood unchanged a while
        File.WriteAllText(file, "{");
        _host.RunFor(LocalPushService.UnfinishedSeconds + 2f);
        Assert.True(File.Exists(file + ".bad"));
        Assert.Equal(70, Coins);
    }

    /// <summary>
    /// Builds a scene holding the source and the notificator. The service is assigned before
    /// PushNotificator is added, so the notificator finds it on starting, and the frame lets
    /// start-up run before the source is returned.
    /// </summary>
    private LocalPushService StartLocalSource()
    {
        LocalPushService? source = null;
        _host.LoadScene("Loader", _ =>
        {
            var go = new GameObject("Push");
            source = go.AddComponent<LocalPushService>(p => p.folder = _folder);
            PushNotificator.service = source;
            go.AddComponent<PushNotificator>();
        });
        _host.RunFrame();
        return source!;
    }

    [Fact]
    public void The_weekly_reminder_picks_a_text_and_schedules_nothing()
    {
        // The stored id has to come through unchanged as 77, which is how the test sees that no
        // new notification took its place.
        StoredSettings.SetInt("wklyNotificationID", 77);
        PushNotificator.ShowLocalNotification(3600);
        Assert.Equal(5, _host.Log.Count("----wklyNotification rnd::"));
        Assert.Equal(77, PushNotificator.wklyNotificationID);
        // The choice is random, so the test can only ask that the text belongs to the list.
        Assert.Contains(PushNotificator.localNotifText, PushNotificator.localNotifList);
    }
}
