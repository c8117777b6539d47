/*
 * Checks InstanceLock.TryTake on a fresh temporary settings folder per test, which the constructor
 * creates and Dispose removes. The theory plants something other than a regular file under the
 * lock's name and expects it to be renamed, a note to be left and the lock to hold. The other two
 * tests cover a link that must be followed and a lock file the game has no permission to open. The
 * last one starts the game itself as a second user, so it looks at exit code and error text
 * instead of the returned object.
 */
using System.Diagnostics;

namespace Skelvorn.Desktop.Tests;

/// <summary>The settings folder's lock holds, or says exactly why it cannot.</summary>
public sealed class InstanceLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-lock-" + Guid.NewGuid().ToString("N"));

    public InstanceLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string LockPath => Path.Combine(_dir, InstanceLock.FileName);

    public static TheoryData<string> NotLockFiles => new() { "link to /dev/null", "dangling link", "directory", "fifo" };

    [Theory, MemberData(nameof(NotLockFiles))]
    public void A_name_that_is_no_lock_file_is_moved_aside_with_a_note_and_the_lock_then_holds(string kind)
    {
        // The links to /dev/null and mkfifo belong to Linux; elsewhere the case returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        switch (kind)
        {
            case "link to /dev/null": File.CreateSymbolicLink(LockPath, "/dev/null"); break;
            // The folder "gone" is never created, so the link exists while its target does not.
            case "dangling link": File.CreateSymbolicLink(LockPath, Path.Combine(_dir, "gone", "x.lock")); break;
            case "directory": Directory.CreateDirectory(LockPath); break;
            default:
                using (var p = Process.Start("mkfifo", LockPath)) p.WaitForExit();
                break;
        }

        using var held = InstanceLock.TryTake(_dir, out var problem, out var refusal);
        Assert.True(held is { Held: true }, $"{refusal}: {problem}");
        Assert.Contains(held.Notes, n => n.Contains("not a lock file; moved it to", StringComparison.Ordinal));
        // One entry with the .bad- suffix shows that the odd item was renamed and not deleted.
        Assert.Single(Directory.GetFileSystemEntries(_dir, InstanceLock.FileName + ".bad-*"));
        // FileInfo.Exists is false for a directory and LinkTarget is set for a link, so this
        // demands a new plain file under the lock's name.
        Assert.True(new FileInfo(LockPath) is { LinkTarget: null, Exists: true });

        // and it is a real lock: a second taker is told the game is running
        Assert.Null(InstanceLock.TryTake(_dir, out var second, out var secondRefusal));
        Assert.Equal(InstanceLock.Refusal.AlreadyRunning, secondRefusal);
        Assert.Contains("already running", second);
    }

    [Fact]
    public void A_lock_file_that_links_to_a_regular_file_locks_its_target()
    {
        if (!OperatingSystem.IsLinux()) return;
        string target = Path.Combine(_dir, "elsewhere.lock");
        File.WriteAllText(target, "");
        File.CreateSymbolicLink(LockPath, target);
        using var held = InstanceLock.TryTake(_dir, out var problem);
        Assert.True(held is { Held: true, Notes.Count: 0 }, problem);
        // The link must survive: replacing it with a regular file would leave LinkTarget null.
        Assert.Equal(target, new FileInfo(LockPath).LinkTarget);
        // The target began empty, so finding this process's id in it shows that the lock was
        // written through the link.
        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), System.Text.Encoding.ASCII.GetString(Skelvorn.Engine.SafeFile.ReadAll(target, 100, out _)!));
    }

    [Fact]
    public async Task Another_users_lock_file_stops_the_game_with_the_reason_instead_of_running_unlocked()
    {
        // the game runs as an unprivileged user against a lock this (root) test owns, mode 600
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || GameProcess.FindOnPath("setpriv") is not { } setpriv) return;
        // 0x1FF is octal 777: user 65534 may enter and write the folder, which leaves the lock
        // file's own mode as the obstacle.
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF);
        File.WriteAllText(LockPath, "1");
        File.SetUnixFileMode(LockPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var psi = new ProcessStartInfo(setpriv) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", GameProcess.DotnetHost, GameProcess.GameDll, "--scene", "Menu", "--frames", "5", "--mute", "--config-dir", _dir })
            psi.ArgumentList.Add(a);
        // The child no longer runs as root, so its home folders are pointed at a place it can
        // write to.
        psi.Environment["HOME"] = _dir;
        psi.Environment["DOTNET_CLI_HOME"] = _dir;
        psi.Environment.Remove("DISPLAY");
        using var game = Process.Start(psi)!;
        // Reading starts before the wait, because a child that fills the error pipe would block
        // and never exit.
        var stderrRead = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not finish");
        string stderr = await stderrRead;
        Assert.True(game.ExitCode == DesktopHost.ExitLockUnusable, $"exit {game.ExitCode}: {stderr}");
        Assert.Contains("cannot be opened (Permission denied); it may belong to another user", stderr);
    }
}
