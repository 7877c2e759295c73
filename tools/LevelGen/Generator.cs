/*
 * Runs one generation pass, from command-line options to an exit code. Run loads the block palette
 * and colours, then builds each selected level, plays its route and turns the results into bytes
 * held in memory under content-relative names. Only after the loop and the difficulty table does
 * it compare those bytes with the files on disk (--check) or write them, so a failing level can
 * stop the write before any file changes. Options holds the parsed switches, and the small helpers
 * find the repository root and the texture atlas when no path is given.
 */
using System.Text;
using Cragstep.Tools.LevelGen.Check;
using Cragstep.Tools.LevelGen.Logos;
using Cragstep.Tools.LevelGen.Maps;
using Cragstep.Tools.LevelGen.Routes;
using Cragstep.Tools.LevelGen.Series;
using Cragstep.Tools.LevelGen.World;
using Cragstep.Tools.LevelScore;

namespace Cragstep.Tools.LevelGen;

/// <summary>Builds, checks and writes all generated content.</summary>
public static class Generator
{
    public const string ContentDir = "src/Cragstep.Game/Content";

    /// <summary>
    /// Returns 0 on success and 1 when a level has problems, the difficulty falls too far or
    /// --check finds stale files. Bad options and a missing root surface as exceptions instead.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = Options.Parse(args);
        string root = options.Root ?? FindRoot();
        string content = Path.Combine(root, ContentDir);
        var palette = BlockPalette.Load(options.Blocks ?? Path.Combine(root, BlockPalette.DictionaryPath));
        Console.WriteLine($"blocks: {palette.Source} ({palette.Kinds.Count} types)");
        var colours = BlockColours.Load(palette, options.Atlas ?? FindAtlas(content));
        Console.WriteLine($"colours: {colours.Source}");

        // Keys are paths relative to the content folder, with forward slashes; both the check and
        // the write join them to it.
        var outputs = new Dictionary<string, byte[]>();
        bool failed = false;
        var table = new List<(LevelDefinition Level, Difficulty Difficulty)>();
        foreach (var level in LevelSeries.All.Where(l => options.Only is null || l.Number == options.Only))
        {
            var kit = new LevelKit(palette, level.Seed);
            level.Build(kit);
            CheckpointPlacements.Apply(level, kit);
            // The name must match a variant in SimSettings exactly, such as "late jump"; First
            // throws otherwise.
            if (options.Trace is { } traced)
            {
                RouteRun.Trace = Console.Out;
                RouteRun.Play(kit.World, kit.Route, SimSettings.Variants.First(v => v.Name == traced));
                // The trace writer is static, so it is cleared here to keep the validator and the
                // nominal run below out of the trace.
                RouteRun.Trace = null;
            }

            var problems = LevelValidator.Check(kit.World, kit.Route);
            var nominal = RouteRun.Play(kit.World, kit.Route, SimSettings.Nominal);
            var start = kit.World.Start!.Value;
            Console.WriteLine(
                $"level {level.Number,2}  {level.Idea,-40} {kit.World.Count,5} blocks  route {kit.Route.Length(start.X, start.Z),5:0.0} u  " +
                $"{nominal.Seconds,4:0.0} s  top speed {nominal.MaxSpeed:0.00}  {(problems.Count == 0 ? "ok" : "FAILED")}");
            foreach (var problem in problems)
            {
                Console.WriteLine($"    {problem}");
            }

            if (options.Verbose)
            {
                foreach (var jump in nominal.Jumps)
                {
                    // Step is zero-based in the jump record, so index 0 prints as step 1.
                    Console.WriteLine($"    jump at step {jump.Step + 1}: speed {jump.Speed:0.00}, {jump.Distance:0.00} u, rise {jump.Rise:0.00}, from ({jump.TakeOff.X:0.00}, {jump.TakeOff.Z:0.00}) to ({jump.Landing.X:0.00}, {jump.Landing.Z:0.00})");
                }
            }

            // Failure accumulates instead of ending the loop, so one run reports the problems of
            // all selected levels.
            failed |= problems.Count > 0;
            string map = MapText.Write(kit.World), route = RouteText.Write(level.Id, $"Levels/{level.FileStem}.json", kit.Route);
            // Difficulty is measured from the same map and route text that goes into the outputs,
            // not from the live world.
            table.Add((level, DifficultyMeter.Measure(map, route)));
            outputs[$"Levels/{level.FileStem}.json"] = Utf8(map);
            outputs[$"Routes/{level.FileStem}.route.json"] = Utf8(route);
            outputs[$"Levels/Logos/{level.FileStem}.png"] = LogoRenderer.Render(kit.World, colours, level.Number);
        }

        // The |= operator doesn't short-circuit, so the table is printed even when a level has
        // already failed.
        failed |= PrintDifficulty(table, options.Only is null);
        if (options.Only is null)
        {
            var menu = Extras.MenuBackground(palette);
            var builder = Extras.DefaultLevel(palette);
            Console.WriteLine($"menu background {menu.Count} blocks, default level {builder.Count} blocks");
            outputs["Maps/menu_background.json"] = Utf8(MapText.Write(menu));
            outputs["Maps/default_level.json"] = Utf8(MapText.Write(builder));
            outputs["Levels/levels.json"] = Utf8(Catalogue.Write(LevelSeries.All));
        }

        if (options.Check)
        {
            int stale = 0;
            // Logos are left out of the comparison, so a changed PNG alone does not make the check
            // fail.
            foreach (var (name, bytes) in outputs.Where(o => !o.Key.EndsWith(".png", StringComparison.Ordinal)))
            {
                string path = Path.Combine(content, name);
                // A missing file counts as stale; testing for it first keeps ReadAllBytes from
                // throwing.
                if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                {
                    Console.WriteLine($"out of date: {name}");
                    stale++;
                }
            }

            // Returns before the write below, so --check leaves the content untouched even with
            // --force.
            return failed || stale > 0 ? 1 : 0;
        }

        if (failed && !options.Force)
        {
            Console.WriteLine("nothing written: fix the levels above (or pass --force to write anyway)");
            return 1;
        }

        foreach (var (name, bytes) in outputs)
        {
            string path = Path.Combine(content, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        Console.WriteLine($"wrote {outputs.Count} files under {content}");
        // --force lets the files be written but the exit code still reports the failure.
        return failed ? 1 : 0;
    }

    /// <summary>The difficulty table in play order; with the whole series, a fall of more than a tenth fails the run.</summary>
    private static bool PrintDifficulty(List<(LevelDefinition Level, Difficulty Difficulty)> table, bool wholeSeries)
    {
        // Each index is read as the earlier level of a falling pair: a drop at 2 marks row 3 and
        // names the level in row 2. A partial run skips this, as its neighbours are missing.
        var drops = wholeSeries ? DifficultyCurve.Drops([.. table.Select(t => t.Difficulty.Score)]).ToHashSet() : [];
        Console.WriteLine();
        Console.WriteLine("Difficulty, played on the keyboard and mouse with crisp keys:");
        Console.WriteLine($" no  id    {"idea",-44} {Difficulty.TableHeader}");
        for (int i = 0; i < table.Count; i++)
        {
            var (level, difficulty) = table[i];
            string mark = drops.Contains(i - 1) ? $"  falls more than {DifficultyCurve.MaxDrop:P0} below level {table[i - 1].Level.Number}" : string.Empty;
            Console.WriteLine($" {level.Number,2}  {level.Id,-5} {level.Idea,-44} {difficulty.TableRow()}{mark}");
        }

        return drops.Count > 0;
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    private static string FindRoot()
    {
        // Walks upwards from the current directory; Parent is null at the drive root, which ends
        // the search.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cragstep.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Run the generator inside the repository (no Cragstep.sln found above the current directory), or pass --root <dir>.");
    }

    private static string? FindAtlas(string content)
    {
        string dir = Path.Combine(content, "Textures");
        // GetFiles promises no order, so the ordinal sort makes the choice repeatable when several
        // atlases match.
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "atlas*.png").Order(StringComparer.Ordinal).FirstOrDefault() : null;
    }

    private sealed record Options(string? Root, string? Blocks, string? Atlas, int? Only, bool Check, bool Force, bool Verbose, string? Trace)
    {
        public static Options Parse(string[] args)
        {
            string? root = null, blocks = null, atlas = null, trace = null;
            int? only = null;
            bool check = false, force = false, verbose = false;
            for (int i = 0; i < args.Length; i++)
            {
                // Advances i past the value, so the loop resumes at the next option: with "--only
                // 3", i goes from 0 to 1 here and then to 2. When nothing follows, i is unchanged
                // and the message names the option itself.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--root": root = Value(); break;
                    case "--blocks": blocks = Value(); break;
                    case "--atlas": atlas = Value(); break;
                    case "--only": only = int.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--check": check = true; break;
                    case "--force": force = true; break;
                    case "--verbose": verbose = true; break;
                    case "--trace": trace = Value(); break;
                    default: throw new ArgumentException($"Unknown option {args[i]}; use --root, --blocks, --atlas, --only, --check, --force, --verbose or --trace <variant>.");
                }
            }

            return new Options(root, blocks, atlas, only, check, force, verbose, trace);
        }
    }
}
