/*
 * Turns the command line and two environment variables into PublisherOptions, builds the server,
 * and runs it until shutdown. Arguments are read in full first, so a bad one ends the run before
 * the store is opened. Building opens and migrates the store, and listening starts only after
 * that. The exit code tells the stages apart: 1 for bad arguments, 2 for a failed build, 3 for a
 * failed listen, 0 for help or a normal stop.
 */
using Skelvorn.Publisher;

const string Usage = """
    Skelvorn publisher server: the configuration document, promo pictures, remote ad switches, counters,
    the analytics collector and the dashboard (/dashboard).

      --urls URLS               addresses to listen on (default http://127.0.0.1:5080)
      --port N                  listen on http://127.0.0.1:N
      --data DIR                keep the records in DIR/publisher.db (SQLite; default: publisher-data beside the server)
      --postgres "CONNECTION"   keep the records in PostgreSQL instead (an Npgsql connection string)
      --keep-raw-days N         roll raw hits older than N whole days up into daily counts (default 90)
      --dashboard-token TOKEN   the dashboard's token (or SKELVORN_DASHBOARD_TOKEN); without one only
                                this machine's own clients see the dashboard
      --help                    this text

    Point the game at it with docs/publisher-settings.json (see the README).
    """;

string urls = PublisherServer.DefaultUrls;
// Environment values are starting points; an option read in the loop overwrites them.
string? data = null, postgres = Environment.GetEnvironmentVariable("SKELVORN_POSTGRES");
string? token = Environment.GetEnvironmentVariable("SKELVORN_DASHBOARD_TOKEN");
int keepDays = 90;
for (int i = 0; i < args.Length; i++)
{
    // A word starting with "--" is never taken as a value: "--data --port 80" is rejected at
    // --data.
    bool hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
    switch (args[i])
    {
        case "--urls" when hasValue:
            urls = args[++i];
            break;
        // Shares urls with --port's sibling --urls, so the later one wins. Port 0 lets the system
        // pick; 70000 fails the guard and ends in default.
        case "--port" when hasValue && int.TryParse(args[i + 1], out int port) && port is >= 0 and <= 65535:
            urls = "http://127.0.0.1:" + port;
            i++;
            break;
        case "--data" when hasValue:
            data = args[++i];
            break;
        case "--postgres" when hasValue:
            postgres = args[++i];
            break;
        case "--keep-raw-days" when hasValue && int.TryParse(args[i + 1], out int days) && days >= 1:
            keepDays = days;
            i++;
            break;
        case "--dashboard-token" when hasValue && args[i + 1].Length >= 16:
            token = args[++i];
            break;
        // Must stay below the length-checked case: it catches only values that are too short,
        // while a missing value falls to default.
        case "--dashboard-token" when hasValue:
            Console.Error.WriteLine("The dashboard token must be at least 16 characters.");
            return 1;
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'.");
            Console.Error.WriteLine(Usage);
            return 1;
    }
}

var options = new PublisherOptions
{
    DataDirectory = data ?? PublisherOptions.DefaultDataDirectory,
    PostgresConnection = postgres,
    KeepRawDays = keepDays,
    DashboardToken = string.IsNullOrEmpty(token) ? null : token,
};
WebApplication app;
try
{
    // Build resolves PublisherData, whose constructor opens and migrates the store, so database
    // errors surface here.
    app = PublisherServer.Build(new PublisherContent(), urls, options: options);
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException or ArgumentException)
{
    Console.Error.WriteLine("The publisher's store cannot be opened: " + e.Message);
    return 2;
}
try
{
    await app.StartAsync();
}
catch (IOException e)
{
    Console.Error.WriteLine("The publisher server cannot listen: " + e.Message);
    // The store and its roll-up task have been running since Build, so they are closed here too.
    await app.DisposeAsync();
    return 3;
}
// The same blank test as in OpenStore, so the message names the engine in use.
string where = string.IsNullOrWhiteSpace(postgres) ? Path.Combine(options.DataDirectory!, Skelvorn.Publisher.Storage.SqliteStore.FileName) : "PostgreSQL";
Console.WriteLine($"Publisher server on {PublisherServer.ListeningAddress(app)} (records in {where}); dashboard at /dashboard; Ctrl+C stops it.");
if (options.DashboardToken is null && !urls.Split(';').All(u => u.Contains("://127.", StringComparison.Ordinal) || u.Contains("://localhost", StringComparison.Ordinal) || u.Contains("://[::1]", StringComparison.Ordinal)))
    Console.WriteLine("No dashboard token is set: the dashboard answers only this machine's own clients.");
await app.WaitForShutdownAsync();
// the server has stopped taking requests; what it accepted is committed before the records close
await app.DisposeAsync();
return 0;
