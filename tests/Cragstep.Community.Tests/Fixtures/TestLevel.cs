using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Replay;
using Cragstep.Edition.Sharing;
using Cubeweave;
using navkit;

namespace Cragstep.Community.Tests.Fixtures;

/// <summary>
/// A small level as a player would share it: a stone floor with a row of finish flags a few steps ahead of the start, its
/// package, and tapes of runs on it (forward, into the flag; or stopping short).
/// </summary>
public sealed record TestLevel(string Map, string Name)
{
    public const short Stone = 2, Flag = 22;

    private readonly Dictionary<(bool, int), int> _finishing = [];

    /// <summary>A level whose flag stands <paramref name="flagDistance"/> cells ahead; other distances make other maps.</summary>
    public static TestLevel Make(string name = "Lava Run", int flagDistance = 3)
    {
        var floor = new List<BlockEntity>();
        for (int x = -4; x <= 4; x++)
        {
            for (int z = -4; z <= 8; z++)
            {
                floor.Add(new BlockEntity(Stone, x, 0, z));
            }
        }

        string map = new MapFileObject
        {
            CommonBlocks = floor,
            FinishBlocks = [.. Enumerable.Range(-4, 9).Select(x => new BlockEntity(Flag, x, 1, flagDistance))],
            HurtBlocks = [],
            StartPositionInfo = new StartPositionInfo { posX = 0.5f, posY = 2.05f, posZ = 0.5f, rotY = 0f },
        }.ToJson();
        return new TestLevel(map, name);
    }

    public byte[] Package(string? description = "Mind the gap", byte[]? tape = null) => new LevelPackage
    {
        Manifest = new PackageManifest { LevelName = Name, CreatorName = "anyone", ShortDescription = description ?? "", MapFingerprint = MapFingerprint.Of(Map), CreatorCentiseconds = 100 },
        Map = Map,
        Tape = tape,
    }.ToBytes();

    /// <summary>
    /// A tape of <paramref name="sideSteps"/> steps to the right, then forward (running when asked) until the flag is
    /// reached, or for <paramref name="steps"/> steps in all when given. More side steps make a slower run.
    /// </summary>
    public byte[] Tape(int? steps = null, bool run = false, int sideSteps = 0, ushort? version = null, string? fingerprint = null, TapeInputMode mode = TapeInputMode.KeyboardAndMouse) =>
        Build(steps ?? FinishingSteps(run, sideSteps), run, sideSteps, version ?? SimulationVersion.Current, fingerprint ?? MapFingerprint.Of(Map), mode);

    private static byte[] Build(int steps, bool run, int sideSteps, ushort version, string fingerprint, TapeInputMode mode)
    {
        var inputs = new StepInput[steps];
        for (int i = 0; i < inputs.Length; i++)
        {
            var flags = StepInputFlags.Intent | (run ? StepInputFlags.Run : StepInputFlags.None);
            inputs[i] = i < sideSteps ? new StepInput(1f, 0f, 0f, 1f, StepInputFlags.Intent) : new StepInput(0f, 1f, 0f, 1f, flags);
        }

        var start = new StartPositionInfo { posX = 0.5f, posY = 2.05f, posZ = 0.5f, rotY = 0f };
        return new RunTape(version, fingerprint, Kiln.GameClock.DefaultFixedDeltaTime, start, mode, false, false, false, steps > 0 ? 0 : -1, inputs, []).ToBytes();
    }

    // A tape ends where its run finishes: the shortest walk that reaches the flag, found by replaying.
    private int FinishingSteps(bool run, int sideSteps)
    {
        lock (_finishing)
        {
            if (!_finishing.TryGetValue((run, sideSteps), out int steps))
            {
                using var simulation = new Resimulator(Map);
                RunTape.TryRead(Build(600, run, sideSteps, SimulationVersion.Current, MapFingerprint.Of(Map), TapeInputMode.KeyboardAndMouse), out var probe, out _);
                var result = simulation.Replay(probe!);
                Assert.True(result.Refusal is not null && result.Refusal.Contains("finished at step", StringComparison.Ordinal), result.Refusal ?? "The probe walk did not reach the flag.");
                steps = Enumerable.Range(1, 600).First(n => RunTape.TryRead(Build(n, run, sideSteps, SimulationVersion.Current, MapFingerprint.Of(Map), TapeInputMode.KeyboardAndMouse), out var t, out _) && simulation.Replay(t).Finished);
                _finishing[(run, sideSteps)] = steps;
            }

            return steps;
        }
    }

    /// <summary>What the server's replay of <paramref name="tape"/> gives, to compare answers with.</summary>
    public ReplayResult Replay(byte[] tape)
    {
        Assert.True(RunTape.TryRead(tape, out var run, out string? reason), reason);
        using var simulation = new Resimulator(Map);
        return simulation.Replay(run);
    }
}
