/*
 * Starts the server from the command line: options are read left to right into one address string,
 * then the server is built on it and runs until stopped. Both address options set the same
 * variable, so the last one wins. The exit code is 1 for a bad option, otherwise 0 on a normal
 * end.
 */
using Skelvorn.Publisher;

const string Usage = """
    Skelvorn publisher server: the configuration document, promo pictures, remote ad switches and counters.

      --urls URLS   addresses to listen on (default http://127.0.0.1:5080)
      --port N      listen on http://127.0.0.1:N
      --help        this text

    Point the game at it with docs/publisher-settings.json (see the README).
    """;

string urls = PublisherServer.DefaultUrls;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--urls" when i + 1 < args.Length:
            urls = args[++i];
            break;
        // A missing, non-numeric or out-of-range port, such as 70000, fails this guard and lands
        // in default.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int port) && port is >= 0 and <= 65535:
            urls = "http://127.0.0.1:" + port;
            i++;
            break;
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'.");
            Console.Error.WriteLine(Usage);
            return 1;
    }
}

var app = PublisherServer.Build(new PublisherContent(), urls);
Console.WriteLine($"Publisher server on {urls}; Ctrl+C stops it.");
await app.RunAsync();
return 0;
