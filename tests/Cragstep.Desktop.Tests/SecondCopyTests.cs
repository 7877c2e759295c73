/*
 * Runs real copies of the game against one data directory to check the lock, the sweep of leftover
 * temporary files and the handing over of a level link. StartLocked returns only when the first
 * copy holds the lock, so a second run started afterwards is sure to meet it. WaitFor polls a
 * condition and gives up when the watched process ends or the limit passes. Each test kills its
 * first copy in a finally block, since disposing a Process object does not end the process.
 */
using System.Diagnostics;
using Kiln.Storage;

namespace Cragstep.Desktop.Tests;

/// <summary>One copy of the game per data directory: a second one is turned away, and a crash frees the directory.</summary>
public sealed class SecondCopyTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // The executable's own code for "another copy holds the data directory" (0 ran, 2 bad arguments, 3 no display).
    private const int AlreadyRunning = 4;

    /// <summary>
    /// Plants an empty-handed temporary file named as a dot, 32 hex digits and .tmp, creating the
    /// directory if needed, and returns its path.
    /// </summary>
    private static string Stale(string directory)
    {
        Directory.CreateDirectory(directory);
        string path = Path.Combine(directory, $".{Guid.NewGuid():N}.tmp");
        File.WriteAllText(path, "left by a crash");
        return path;
    }

    /// <summary>Starts the first copy and waits until it holds the data directory.</summary>
    private Process StartLocked(GameProcess game, params string[] args)
    {
        var first = game.StartDiscardingOutput(screen.Display, null, args);
        try
        {
            WaitFor("the first copy to lock the data directory", () =>
            {
                // Null means another process holds the lock. If the probe does get it, the using
                // releases it before the next poll.
                using var probe = DataDirectoryLock.TryAcquire(game.DataDirectory);
                return probe is null;
            }, first);
        }
        catch
        {
            // The caller never receives the process when the wait fails, so it has to be ended
            // here.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
            first.Dispose();
            throw;
        }

        return first;
    }

    private static void WaitFor(string what, Func<bool> condition, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The message is built on each poll, even when the assertion holds, and ExitCode
            // throws while a process runs; hence the inner HasExited check.
            Assert.False(game.HasExited, $"The game ended before {what} (exit {(game.HasExited ? game.ExitCode : 0)}).");
            Assert.True(clock.Elapsed < GameProcess.Limit, $"Waited {GameProcess.Limit.TotalSeconds} s for {what}.");
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void A_second_copy_says_the_game_is_running_and_leaves_everything_alone_and_a_crash_frees_the_directory()
    {
        using var game = new GameProcess();
        string levels = Path.Combine(game.DataDirectory, "MyLevels");
        string[] crashLeftovers = [Stale(game.DataDirectory), Stale(levels), Stale(Path.Combine(game.Root, "cache"))];
        // Also a dotted .tmp file, but without the 32 hex digits, so the sweep must leave it.
        string notOurs = Path.Combine(game.DataDirectory, ".notes.tmp");
        File.WriteAllText(notOurs, "a file of the player's");

        using var first = StartLocked(game, "--scene", "CubesTestScene", "--frames", "1000000");
        try
        {
            WaitFor("the first copy to sweep what a crash left", () => crashLeftovers.All(f => !File.Exists(f)), first);
            Assert.True(File.Exists(notOurs));

            // A temporary file of the running copy: the second one must not take it for a leftover.
            string inUse = Stale(game.DataDirectory);
            // Without a display this copy could not open a window anyway; exit code 4 rather than
            // 3 shows that the lock is checked first.
            var second = game.Run(display: null, environment: null);
            Assert.True(second.ExitCode == AlreadyRunning, second.ToString());
            Assert.Contains("Cragstep is already running with the data directory", second.Errors, StringComparison.Ordinal);
            Assert.True(File.Exists(inUse), "The second copy removed a file of the first.");
            Assert.False(first.HasExited);
        }
        finally
        {
            // A kill, as a crash would end it: the system drops the lock with the process.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // The same start now gets past the lock and stops at the missing display, which proves
        // that the killed copy's lock is gone.
        var after = game.Run(display: null, environment: null);
        Assert.True(after.ExitCode == Kiln.Raylib.RaylibHost.NoDisplayExitCode, after.ToString());
    }

    [Fact]
    public void A_second_start_with_a_level_link_hands_it_to_the_running_game_and_exits_0_and_the_game_lands_it_on_the_Community_screen()
    {
        using var game = new GameProcess();
        using var first = StartLocked(game, "--frames", "1000000");
        try
        {

            // The code goes in as k7m2qx9p and is expected back as K7M2QX9P, so the capitals in
            // the output and the log are part of what is checked.
            var second = game.Run(null, null, "--open", "cragstep://l/k7m2qx9p");
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains("Cragstep is already running: the level K7M2QX9P opens there.", second.Output, StringComparison.Ordinal);
            WaitFor("the running game to land the link on the Community screen", () => ReadLog(game).Contains("The Community screen took the level link cragstep://l/K7M2QX9P", StringComparison.Ordinal), first);
            // Nothing may remain of the handover once the link is taken. The call throws if the
            // Links directory does not exist, so its existence is checked too.
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(game.DataDirectory, "Links")));
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }

    private static string ReadLog(GameProcess game)
    {
        try
        {
            // The running game still has the log open for writing; a narrower share mode could
            // make this open fail.
            using var stream = new FileStream(game.LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            // A log that is missing or briefly unreadable counts as empty, so WaitFor just polls
            // again.
            return "";
        }
    }
}
