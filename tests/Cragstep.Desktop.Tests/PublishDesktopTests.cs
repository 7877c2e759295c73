/*
 * Publishes the game as a self-contained Linux build and checks that it draws its menu. The
 * sources are first copied into the temporary folder of a GameProcess, then published from there,
 * and the resulting launcher takes a screenshot of itself. Both programs go through the local Run,
 * which collects their output and enforces a time limit. Disposing the GameProcess at the end
 * tries to delete copy, build and picture together.
 */
using System.Diagnostics;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// The self-contained Linux build a player downloads: published from a copy of the sources (so this build's own
/// output is left alone) and started under the virtual screen without the SDK's host.
/// </summary>
public sealed class PublishDesktopTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(8);

    [Fact]
    public void The_self_contained_linux_build_starts_and_draws_the_menu()
    {
        using var game = new GameProcess();
        // Six steps up from src/Cragstep.Desktop/bin/<configuration>/net10.0/Cragstep.dll:
        // net10.0, the configuration, bin, Cragstep.Desktop, src, then the repository. A change in
        // the output path's depth must be matched here.
        string repository = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(GameProcess.ExecutablePath()))))))!;
        string copy = Path.Combine(game.Root, "source");
        // MSBuild looks for the two props files in the folders above a project, so they must sit
        // beside src in the copy.
        foreach (string file in new[] { "Directory.Build.props", "Directory.Packages.props", ".editorconfig" })
        {
            if (File.Exists(Path.Combine(repository, file)))
            {
                Directory.CreateDirectory(copy);
                File.Copy(Path.Combine(repository, file), Path.Combine(copy, file));
            }
        }

        CopySources(Path.Combine(repository, "src"), Path.Combine(copy, "src"));
        string output = Path.Combine(game.Root, "published");
        var publish = Run("dotnet", ["publish", Path.Combine(copy, "src", "Cragstep.Desktop"), "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", output], PublishLimit, null);
        Assert.True(publish.ExitCode == 0, publish.Output);

        string executable = Path.Combine(output, "Cragstep");
        Assert.True(File.Exists(executable), "The build should hold a native launcher named Cragstep.");
        string shot = Path.Combine(game.Root, "menu.png");
        // DOTNET_ROOT names a folder that is never created, so the launcher cannot find an
        // installed runtime through it and has to use the one published with it.
        var run = Run(executable, ["--screenshot", shot, "--frames", "60"], GameProcess.Limit, new Dictionary<string, string>
        {
            ["DISPLAY"] = screen.Display,
            ["KILN_DATA_DIR"] = game.DataDirectory,
            ["KILN_CACHE_DIR"] = Path.Combine(game.Root, "cache"),
            ["DOTNET_ROOT"] = Path.Combine(game.Root, "no-dotnet-here"),
        });
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(Picture.Load(shot).DistinctColours() > 500, "The published game should draw its menu over the block world.");
    }

    private static void CopySources(string from, string to)
    {
        foreach (string directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, directory);
            // Whole path parts are compared, so a folder named "binary" is still copied. Leaving
            // out bin and obj makes the publish restore and build afresh in the copy.
            if (!relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            {
                Directory.CreateDirectory(Path.Combine(to, relative));
            }
        }

        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (!relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
                File.Copy(file, Path.Combine(to, relative));
            }
        }
    }

    private static (int ExitCode, string Output) Run(string program, string[] args, TimeSpan limit, Dictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment ?? [])
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"'{program}' did not start.");
        // Both streams are read while the program runs; otherwise a full pipe could block it until
        // the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // Child processes may hold the output pipes open, so the whole tree has to end before
            // the two results below can complete.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"'{program} {string.Join(' ', args)}' ran longer than {limit.TotalMinutes} min.\n{stdout.Result}\n{stderr.Result}");
        }

        process.WaitForExit();
        return (process.ExitCode, $"exit {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");
    }
}
