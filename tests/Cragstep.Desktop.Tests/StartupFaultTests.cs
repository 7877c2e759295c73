/*
 * Starts the game as a child process under conditions it cannot start normally in, then judges it
 * by exit code and error output. Each test first builds its fault (a display number without a
 * server, a folder that cannot be made, an odd log file), then calls GameProcess.Run and checks
 * the result. The directory tests share AssertRefused and expect code 5, while the display and log
 * tests expect RaylibHost.NoDisplayExitCode. Tests marked TmpfsFact are skipped where a tmpfs
 * cannot be mounted.
 */
using Kiln.Raylib;

namespace Cragstep.Desktop.Tests;

/// <summary>Start-up faults outside the game's control end with a message and an exit code of the game's own, never a crash.</summary>
public sealed class StartupFaultTests
{
    // The game's own code for "no folder to keep its data in".
    private const int NoDataDirectoryExitCode = 5;

    [Fact]
    public void A_display_that_does_not_answer_exits_with_3_like_no_display_at_all()
    {
        using var game = new GameProcess();
        string display = UnservedDisplay();

        var result = game.Run(display, environment: null, "--frames", "3");

        Assert.True(result.ExitCode == RaylibHost.NoDisplayExitCode, result.ToString());
        Assert.Contains($"Cragstep needs a display: the X11 display '{display}' (DISPLAY) does not answer.", result.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_where_the_data_directory_should_be_is_named_and_the_game_exits_with_5()
    {
        using var game = new GameProcess();
        string inTheWay = Path.Combine(game.Root, "in-the-way");
        File.WriteAllText(inTheWay, "not a folder");
        // The data path runs through a plain file, so the folder cannot be created there, not even
        // by root.
        string data = Path.Combine(inTheWay, "Cragstep");

        var result = game.Run(display: null, new Dictionary<string, string> { ["KILN_DATA_DIR"] = data });

        AssertRefused(result, $"The data directory '{data}' cannot be made: '{inTheWay}' is a file, not a folder.");
        // Refusing to start must not delete or overwrite the file that is in the way.
        Assert.Equal("not a folder", File.ReadAllText(inTheWay));
    }

    [TmpfsFact]
    public void A_read_only_parent_of_the_data_directory_is_named_and_the_game_exits_with_5()
    {
        using var game = new GameProcess();
        using var disk = Tmpfs.Mount("ro,size=64k");
        string data = Path.Combine(disk.Path, "Cragstep");

        var result = game.Run(display: null, new Dictionary<string, string> { ["KILN_DATA_DIR"] = data });

        AssertRefused(result, $"The data directory '{data}' cannot be made:");
    }

    [TmpfsFact]
    public void A_full_disk_under_the_cache_directory_is_named_and_the_game_exits_with_5()
    {
        using var game = new GameProcess();
        // The root folder of the tmpfs takes one of the two inodes and the filler file takes the
        // other, while its 4096 bytes use up the 4k of space. Nothing is left for the Cache
        // folder.
        using var disk = Tmpfs.Mount("size=4k,nr_inodes=2");
        File.WriteAllBytes(Path.Combine(disk.Path, "filler"), new byte[4096]);
        string cache = Path.Combine(disk.Path, "Cache");

        var result = game.Run(display: null, new Dictionary<string, string> { ["KILN_CACHE_DIR"] = cache });

        AssertRefused(result, $"The cache directory '{cache}' cannot be made:");
    }

    public static TheoryData<string> NotPlainLogs() => ["named pipe", "link to /dev/zero", "link out of the folder"];

    [Theory]
    [MemberData(nameof(NotPlainLogs))]
    public void A_log_file_that_is_not_a_plain_file_is_left_alone_and_the_game_logs_to_the_console(string kind)
    {
        // The game runs as a child process under a time limit, so a start blocked on the log fails instead of hanging.
        using var game = new GameProcess();
        string outside = Path.Combine(game.Root, "elsewhere");
        Cragstep.TestSupport.HostileFiles.Make(game.LogPath, kind, outside, "kept"u8.ToArray());

        var result = game.Run(display: null, environment: null, "--frames", "3");

        // Ending on the missing display shows that the start got past the log fault instead of
        // stopping at it.
        Assert.True(result.ExitCode == RaylibHost.NoDisplayExitCode, result.ToString());
        Assert.Contains($"The log file '{game.LogPath}' cannot be opened", result.Errors, StringComparison.Ordinal);
        Assert.Contains("logging to the console only", result.Errors, StringComparison.Ordinal);
        // For this kind the link's target is an ordinary file that can be read back, so log lines
        // written through the link would show up here.
        if (kind == "link out of the folder")
        {
            Assert.Equal("kept", File.ReadAllText(Path.Combine(outside, "outside-Cragstep.log")));
        }
    }

    private static void AssertRefused(GameProcess.Result result, string message)
    {
        Assert.True(result.ExitCode == NoDataDirectoryExitCode, result.ToString());
        Assert.Contains(message, result.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", result.Errors, StringComparison.Ordinal);
        // Stack trace lines in .NET begin with this text, so a caught exception printed with its
        // trace fails too.
        Assert.DoesNotContain("   at ", result.Errors, StringComparison.Ordinal);
    }

    // A display number nobody serves here: no socket and no lock file for it.
    private static string UnservedDisplay()
    {
        // Either file alone rules a number out: with a socket for 181 and only a lock for 182, the
        // result is ":183".
        for (int n = 181; n < 400; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return $":{n}";
            }
        }

        throw new InvalidOperationException("Every display number from 181 to 399 is in use.");
    }
}
