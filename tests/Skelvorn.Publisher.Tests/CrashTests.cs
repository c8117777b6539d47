/*
 * Starts the server as a separate process on an empty data folder, posts hits from four parallel
 * clients and kills it once at least 150 have been answered. The same folder is then opened with
 * the store class and its raw hit count compared with the number of successful replies.
 * ServerProcess wraps the child: Start hooks up its output, AddressAsync waits for the line
 * announcing where it listens, and Kill or Dispose ends it.
 */
using System.Diagnostics;
using System.Text;
using Skelvorn.Publisher.Storage;

namespace Skelvorn.Publisher.Tests;

/// <summary>The real server process killed outright while hits pour in: every hit it answered is in the database.</summary>
public sealed class CrashTests
{
    [Fact]
    public async Task A_server_killed_mid_load_has_committed_every_hit_it_answered()
    {
        string dir = Directory.CreateTempSubdirectory("skelvorn-crash-").FullName;
        using var server = ServerProcess.Start("--port", "0", "--data", dir);
        try
        {
            string address = await server.AddressAsync();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            long answered = 0;
            using var enough = new CancellationTokenSource();
            var clients = Enumerable.Range(0, 4).Select(c => Task.Run(async () =>
            {
                for (int i = 0; i < 400 && !enough.IsCancellationRequested; i++)
                {
                    try
                    {
                        using var r = await http.PostAsync(address + "/collect",
                            new StringContent($"v=1&tid=UA-1234-1&cid=c{c}&t=event&ec=Level&ea=Start&el={i % 15 + 1}", Encoding.UTF8));
                        // Counts only replies that reached a client. The 300th cancels the loops,
                        // so load still runs when the kill comes at about 150.
                        if (r.IsSuccessStatusCode && Interlocked.Increment(ref answered) >= 300) enough.Cancel();
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
                }
            })).ToList();
            while (Interlocked.Read(ref answered) < 150) await Task.Delay(5);
            server.Kill();
            // Each client returns at its first failed request, so after this wait the counter no
            // longer moves.
            await Task.WhenAll(clients);

            await using var store = new SqliteStore(dir);
            // At least, not equal: a hit may be committed while its reply is lost in the kill.
            Assert.True((await store.TotalsAsync()).RawHits >= Interlocked.Read(ref answered));
        }
        finally
        {
            server.Kill();
            // Pooled connections can keep the database file open after the store is disposed,
            // which can block deleting the folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>The publisher server's own executable, started from the test's output folder.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Settled once, by the announced address or by an early exit, whichever comes first.
    /// </summary>
    private readonly TaskCompletionSource<string> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => _process = process;

    public static ServerProcess Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skelvorn.Publisher.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var self = new ServerProcess(process);
        // Takes the text between the prefix and the next space. Data is null when the stream ends,
        // which the comparison treats as no match.
        process.OutputDataReceived += (_, e) =>
        {
            // "Publisher server on http://127.0.0.1:PORT (records in …)"
            if (e.Data?.StartsWith("Publisher server on ", StringComparison.Ordinal) == true)
                self._address.TrySetResult(e.Data["Publisher server on ".Length..].Split(' ')[0]);
        };
        process.Exited += (_, _) => self._address.TrySetException(new InvalidOperationException("the server ended before it listened"));
        // Without this Exited is not raised, and a server that dies at startup would show only as
        // the 30 s timeout.
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        // Nothing handles these lines, but reading them keeps a full error pipe from blocking the
        // server.
        process.BeginErrorReadLine();
        return self;
    }

    public int Id => _process.Id;

    public async Task<string> AddressAsync() => await _address.Task.WaitAsync(TimeSpan.FromSeconds(30));

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    /// <summary>SIGTERM: the server stops as on Ctrl+C, draining what it accepted.</summary>
    public bool Terminate(TimeSpan wait)
    {
        if (!_process.HasExited) Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        // False means the process was still running when the wait ran out.
        return _process.WaitForExit(wait);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
