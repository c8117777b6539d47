/*
 * Starts the publisher server as a child process, learns its address from its output, and drives
 * it with paced worker tasks while a sampler polls its memory. The workers share two counters
 * through Interlocked, and each fills its own slots of the latency array. The server must have its
 * chance to drain and exit before the store is opened here, or the stored count could miss hits
 * still in flight. The run ends with 0 when stored equals accepted and nothing failed, else 2.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Skelvorn.Publisher;

// A load run: N hits over T seconds from C clients on this machine, posted to the real server process,
// which is then stopped as by Ctrl+C; the store is opened afterwards and every answered hit looked for.
const string Usage = """
    Skelvorn publisher load run (loopback only).
      --hits N          hits in all (default 50000)
      --seconds S       spread over this long (default 60)
      --clients C       concurrent clients (default 8)
      --per-request K   hits per request: 1 posts to /collect, more to /batch (default 1)
      --postgres CONN   run against PostgreSQL (a fresh, empty database) instead of SQLite in a temporary folder
    """;

int hits = 50_000, clients = 8, perRequest = 1;
double seconds = 60;
string? postgres = null;
for (int i = 0; i < args.Length; i++)
{
    // Advances i past the value, so the loop's own increment lands on the next option. When no
    // value follows, i has not moved and the message names the option itself.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value for " + args[i]);
    switch (args[i])
    {
        case "--hits": hits = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        // Out-of-range sizes are clamped without a message: 0 becomes 1, 50 becomes 20.
        case "--per-request": perRequest = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 20); break;
        case "--postgres": postgres = Next(); break;
        default: Console.WriteLine(Usage); return args[i] is "--help" or "-h" ? 0 : 1;
    }
}

string dataDir = Directory.CreateTempSubdirectory("skelvorn-load-").FullName;
var serverArgs = new List<string> { Path.Combine(AppContext.BaseDirectory, "Skelvorn.Publisher.dll"), "--port", "0" };
serverArgs.AddRange(postgres is null ? ["--data", dataDir] : ["--postgres", postgres]);
var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
foreach (var a in serverArgs) info.ArgumentList.Add(a);
using var server = Process.Start(info)!;
var address = new TaskCompletionSource<string>();
long serverLines = 0;
server.OutputDataReceived += (_, e) =>
{
    if (e.Data is null) return;
    Interlocked.Increment(ref serverLines);
    // Keeps the text after the prefix up to the first space. TrySetResult ignores a second
    // matching line instead of throwing on the reader thread.
    if (e.Data.StartsWith("Publisher server on ", StringComparison.Ordinal)) address.TrySetResult(e.Data["Publisher server on ".Length..].Split(' ')[0]);
};
server.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
// Both redirected pipes must be drained all through the run, since a full one would block the
// server.
server.BeginOutputReadLine();
server.BeginErrorReadLine();
// Throws TimeoutException if the server has not announced itself within a minute.
string baseUrl = await address.Task.WaitAsync(TimeSpan.FromSeconds(60));

long rssStart = Rss(server.Id), rssPeak = rssStart;
using var sampling = new CancellationTokenSource();
var sampler = Task.Run(async () =>
{
    while (!sampling.IsCancellationRequested)
    {
        rssPeak = Math.Max(rssPeak, Rss(server.Id));
        // Cancelling cuts the delay short; swallowing the exception lets the loop see the flag and
        // end, so awaiting the sampler does not throw.
        try { await Task.Delay(200, sampling.Token); } catch (OperationCanceledException) { }
    }
});

// Rounds up so a remainder gets its own request: 50 hits at 20 a request make 3.
int requests = (hits + perRequest - 1) / perRequest;
var latencies = new double[requests];
long accepted = 0, failed = 0;
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { Timeout = TimeSpan.FromSeconds(30) };
var clock = Stopwatch.StartNew();
double interval = seconds / requests;
var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
{
    var watch = new Stopwatch();
    // Each client strides through the request numbers: of 8 clients, client 3 takes 3, 11, 19 and
    // so on. No index is shared, so latencies needs no lock.
    for (int r = c; r < requests; r += clients)
    {
        // paced: request r is due at r × interval, sent at once when the client is behind
        double due = r * interval - clock.Elapsed.TotalSeconds;
        if (due > 0) await Task.Delay(TimeSpan.FromSeconds(due));
        // The last request may be short: with 50 hits at 20 each, request 2 starts at hit 40 and
        // carries 10.
        int first = r * perRequest, count = Math.Min(perRequest, hits - first);
        var body = new StringBuilder();
        for (int k = 0; k < count; k++)
        {
            // The fields derive from the hit number, so runs are repeatable: hit 16 is level 2 and
            // "Complete". Ending with z=n keeps each hit's text distinct.
            int n = first + k, level = n % 15 + 1;
            if (k > 0) body.Append('\n');
            body.Append("v=1&tid=UA-1234-1&cid=load").Append(n % 500).Append("&t=event&ec=Level&ea=")
                .Append((n % 3) switch { 0 => "Start", 1 => "Complete", _ => "Fail" }).Append("&el=").Append(level)
                .Append("&ev=").Append(30_000 + n % 40_000).Append("&cd1=").Append(n % 6 + 1).Append("&cd3=tooFastInCurve&cd4=TrackMain&cd5=")
                .Append((n % 40).ToString(CultureInfo.InvariantCulture)).Append(".0&an=Drennick&av=0.0.1&qt=5&z=").Append(n);
        }
        // Restarted after the pacing delay and the building of the body, so neither counts as
        // answer time.
        watch.Restart();
        try
        {
            // The path follows this request's own count, so a leftover single hit goes to /collect
            // even in a batch run.
            using var response = await http.PostAsync(baseUrl + (count == 1 ? "/collect" : "/batch"), new StringContent(body.ToString(), Encoding.UTF8));
            latencies[r] = watch.Elapsed.TotalMilliseconds;
            if (response.IsSuccessStatusCode) Interlocked.Add(ref accepted, count);
            else Interlocked.Add(ref failed, count);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Failures stay in the percentiles; a client timeout arrives here as
            // TaskCanceledException, at about 30,000 ms.
            latencies[r] = watch.Elapsed.TotalMilliseconds;
            Interlocked.Add(ref failed, count);
        }
    }
})).ToList();
await Task.WhenAll(workers);
double elapsed = clock.Elapsed.TotalSeconds;
sampling.Cancel();
await sampler;

// a clean stop, as Ctrl+C: the server drains before it exits
Process.Start("kill", ["-INT", server.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
bool stopped = server.WaitForExit(60_000);

var options = new PublisherOptions { DataDirectory = dataDir, PostgresConnection = postgres };
long stored;
await using (var store = options.OpenStore()) stored = (await store.TotalsAsync()).RawHits;
Array.Sort(latencies);
// Nearest-rank percentile, which needs the array sorted: for 5 latencies, P(0.5) takes index
// ceil(2.5) - 1 = 2, the middle one.
double P(double q) => latencies[Math.Clamp((int)Math.Ceiling(q * latencies.Length) - 1, 0, latencies.Length - 1)];

Console.WriteLine($"engine            {(postgres is null ? "SQLite" : "PostgreSQL")}");
Console.WriteLine($"load              {hits} hits in {requests} requests ({perRequest} a request) from {clients} clients, paced over {seconds:0} s");
Console.WriteLine($"took              {elapsed:0.0} s");
Console.WriteLine($"throughput        {accepted / elapsed:0} hits/s, {requests / elapsed:0} requests/s");
Console.WriteLine($"answer time       median {P(0.5):0.0} ms, 99th percentile {P(0.99):0.0} ms, worst {latencies[^1]:0.0} ms");
Console.WriteLine($"accepted          {accepted} hits; refused or failed {failed}");
// ExitCode throws while the process still runs, hence -1 after a timed-out stop. A surplus of
// stored hits shows as 0 lost but still fails the final comparison.
Console.WriteLine($"stored            {stored} hits; lost {Math.Max(0, accepted - stored)} (stopped cleanly: {(stopped ? "yes" : "no")}, exit code {(stopped ? server.ExitCode : -1)})");
Console.WriteLine($"server memory     RSS {rssStart / 1048576.0:0} MB at start, {rssPeak / 1048576.0:0} MB at most");
try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
return accepted == stored && failed == 0 ? 0 : 2;

static long Rss(int pid)
{
    try
    {
        // The line splits into label, number and unit; the number is in kB, so 2048 gives
        // 2,097,152 bytes.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
    catch (IOException) { }
    // Reached when the status file cannot be read or has no such line; a 0 leaves the sampler's
    // maximum unchanged.
    return 0;
}
