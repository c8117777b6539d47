using System.Diagnostics;

namespace Skelvorn.Desktop.Tests;

/// <summary>Starts the real built game executable, optionally inside a fresh Xvfb server.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{StdOut}\n--- stderr ---\n{StdErr}";
    }

    /// <summary>The game's entry assembly: the Desktop project's own build output of this configuration.</summary>
    public static string GameDll
    {
        get
        {
            var here = AppContext.BaseDirectory;
            string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Skelvorn.slnx"))) continue;
                var dll = Path.Combine(dir.FullName, "src", "Skelvorn.Desktop", "bin", config, "net10.0", "Skelvorn.dll");
                if (File.Exists(dll)) return dll;
                break;
            }
            // the copy that came with the project reference
            return Path.Combine(here, "Skelvorn.dll");
        }
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <param name="xvfb">Run inside <c>xvfb-run</c> with a 1280x720 screen.</param>
    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> gameArgs, bool xvfb, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (xvfb)
        {
            psi.FileName = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
                "xvfb-run is not installed; the window tests need it (apt-get install xvfb xauth, as .ci/run does).");
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x720x24");
            psi.ArgumentList.Add(DotnetHost);
        }
        else
        {
            psi.FileName = DotnetHost;
        }
        psi.ArgumentList.Add(GameDll);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        using var startGate = xvfb ? XvfbStartGate.Enter() : null;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the game.");
        startGate?.ReleaseAfter(XvfbStartGate.StartSeconds);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish in time.\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// One Xvfb start at a time, across test processes: <c>xvfb-run -a</c> picks the first free display
/// number, and two starting together pick the same one and one of them fails. The gate is a file
/// locked from before the start until the server has had time to claim its display.
/// </summary>
internal sealed class XvfbStartGate : IDisposable
{
    public const double StartSeconds = 3;
    private static readonly string LockPath = Path.Combine(Path.GetTempPath(), "skelvorn-xvfb-start.lock");
    private FileStream? _lock;

    private XvfbStartGate(FileStream l) => _lock = l;

    public static XvfbStartGate Enter()
    {
        var until = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            try { return new XvfbStartGate(new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(100); }
        }
    }

    /// <summary>Keeps the gate closed for a while longer without holding up the caller.</summary>
    public void ReleaseAfter(double seconds)
    {
        var held = Interlocked.Exchange(ref _lock, null);
        if (held is null) return;
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => held.Dispose(), TaskScheduler.Default);
    }

    public void Dispose() => Interlocked.Exchange(ref _lock, null)?.Dispose();
}
