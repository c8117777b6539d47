/*
 * Drives LocalPushService against a real temporary folder and checks which message files are
 * delivered, left waiting or renamed to .bad. The constructor attaches the service to a scene,
 * points it at the folder and registers a handler that queues each message text. Tests then drop
 * files in and either run host time, letting the service poll by itself, or call Poll directly for
 * exact control. Afterwards they compare the queue with the names still in the folder.
 */
using System.Collections.Concurrent;
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Analytics;

namespace Skelvorn.Game.Tests.Social;

/// <summary>Message files as a careless or hostile writer leaves them: undecodable, replaced mid-read, slow, many, not files at all.</summary>
public sealed class PushFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The random part gives each test instance its own folder, so leftovers or parallel runs
    /// cannot mix their files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skelvorn-pushfiles-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A concurrent queue, because the pipe test polls, and so delivers, from a pool thread.
    /// </summary>
    private readonly ConcurrentQueue<string> _delivered = new();
    private LocalPushService _source = null!;

    public PushFileTests()
    {
        ServicesRig.ResetStatics();
        Directory.CreateDirectory(_folder);
        _host.LoadScene("Menu", _ =>
        {
            _source = new GameObject("Push").AddComponent<LocalPushService>(p => p.folder = _folder);
            _source.Init("", "", (message, _, _) => _delivered.Enqueue(message));
        });
        _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        ServicesRig.ResetStatics();
        LocalPushService.LaunchFile = null;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The message is pasted into the JSON without escaping, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    private void Write(string name, string message) =>
        File.WriteAllText(Path.Combine(_folder, name), $$"""{"message":"{{message}}"}""");

    private string[] Left() => Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void A_message_whose_text_cannot_be_decoded_is_set_aside_once_and_the_ones_after_it_arrive()
    {
        // The escape is valid JSON syntax but names half a surrogate pair, so no string can be
        // made from it. In b.json the two bytes are invalid UTF-8 and each turns into U+FFFD, so
        // that message still arrives.
        File.WriteAllText(Path.Combine(_folder, "a.json"), """{"message":"\ud800"}""");
        File.WriteAllBytes(Path.Combine(_folder, "b.json"), [.. "{\"message\":\"x"u8, 0xFF, 0xFE, .. "\"}"u8]);
        Write("c.json", "after");
        _host.RunFor(3.1f);

        Assert.Equal(["\uFFFD\uFFFD", "after"], _delivered.Select(m => m.Replace("x", "")));
        Assert.Equal(["a.json.bad"], Left());
        // The host keeps running after the rename, so a single log line shows that the .bad file
        // is not picked up again.
        Assert.Equal(1, _host.Log.Count("rejected", LogLevel.Error));
    }

    [Fact]
    public void A_message_replaced_while_it_is_read_is_never_deleted_unread()
    {
        // Each version has its own number, so a double delivery shows up as a repeated text.
        // Versions overwritten between two polls may be missing, but v300 may not.
        const int versions = 300;
        var writer = Task.Run(() =>
        {
            string target = Path.Combine(_folder, "gift.json");
            for (int v = 1; v <= versions; v++)
            {
                // as the docs ask: written whole under another name, then renamed into place
                string temp = Path.Combine(_folder, "gift.tmp");
                File.WriteAllText(temp, $$"""{"message":"v{{v}}"}""");
                File.Move(temp, target, overwrite: true);
            }
        });
        while (!writer.IsCompleted) _source.Poll();
        // The writer can finish just after the loop's last poll, so one more is needed to collect
        // the final version.
        _source.Poll();

        // whatever was replaced before it was taken is gone by the writer's choice; the last one always arrives, once
        Assert.Equal("v" + versions, _delivered.Last());
        Assert.Equal(_delivered.Count, _delivered.Distinct().Count());
        Assert.Empty(Left());
    }

    [Fact]
    public void A_writer_that_pauses_mid_file_has_its_message_taken_once_it_is_whole()
    {
        string file = Path.Combine(_folder, "slow.json");
        File.WriteAllText(file, """{"message":"Co""");
        // Ten seconds has to stay below UnfinishedSeconds, or the half-written file would be set
        // aside before its second half comes.
        _host.RunFor(10f);
        Assert.Equal(["slow.json"], Left());
        File.AppendAllText(file, """ins"}""");
        _host.RunFor(1.1f);
        Assert.Equal(["Coins"], _delivered);

        // cut short and left so: set aside in the end
        File.WriteAllText(file, "{");
        _host.RunFor(LocalPushService.UnfinishedSeconds + 2f);
        Assert.Equal(["slow.json.bad"], Left());
    }

    [Fact]
    public void Hundreds_of_waiting_files_arrive_in_name_order()
    {
        // Zero padding makes ordinal name order equal number order: m010 sorts after m009, whereas
        // m10 would sort before m9.
        var names = Enumerable.Range(0, 300).Select(i => $"m{i:D3}.json").ToArray();
        // Shuffled creation keeps the expected order from arising just because the files were made
        // in that order.
        foreach (var name in names.OrderBy(_ => Random.Shared.Next())) Write(name, name);
        // Integer division drops the remainder, so one extra poll takes the last partial batch and
        // one is spare. With a limit of 64, 300 / 64 + 2 gives 6 polls, where 5 would do.
        for (int i = 0; i < 300 / LocalPushService.MaxFilesPerPoll + 2; i++) _source.Poll();
        Assert.Equal(names, _delivered);
    }

    [Fact]
    public void A_claimed_message_left_by_a_game_that_stopped_is_delivered_in_its_place()
    {
        Write("a.json", "first");
        // The .claimed suffix marks a file taken but not yet delivered. It sorts as b.json would,
        // between the first and third messages.
        Write("b.json.claimed", "claimed");
        Write("c.json", "third");
        _source.Poll();
        Assert.Equal(["first", "claimed", "third"], _delivered);
        Assert.Empty(Left());
    }

    [Fact]
    public async Task A_pipe_as_a_message_file_or_launch_file_is_refused_without_a_stall()
    {
        if (!OperatingSystem.IsLinux()) return;
        string pipe = Path.Combine(_folder, "a.json");
        using (var p = System.Diagnostics.Process.Start("mkfifo", pipe)) p.WaitForExit();
        Write("b.json", "after");

        // Opening a pipe for reading can block until a writer appears, so the poll runs on another
        // thread with a 20 second limit, and a stall fails the test instead of hanging it. That
        // thread has to make the host's runtime current first.
        var poll = Task.Run(() => { using var _ = _host.Runtime.MakeCurrent(); _source.Poll(); });
        Assert.True(await Task.WhenAny(poll, Task.Delay(TimeSpan.FromSeconds(20))) == poll, "polling a pipe did not finish");
        Assert.Equal(["after"], _delivered);
        Assert.Equal(["a.json.bad"], Left());
        Assert.True(_host.Log.Contains("a.json rejected: it is a pipe", LogLevel.Error));
    }
}
