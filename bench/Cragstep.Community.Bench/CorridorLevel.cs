using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Replay;
using Cragstep.Edition.Sharing;
using Cubeweave;
using navkit;

namespace Cragstep.Community.Bench;

/// <summary>
/// A straight stone corridor with a row of flags at its end, long enough that walking it takes about a minute:
/// the run a validator checks in the figures. Its package and its tapes, as the game would make them.
/// </summary>
public sealed class CorridorLevel
{
    public const short Stone = 2, Flag = 22;

    private static readonly StartPositionInfo Start = new() { posX = 0.5f, posY = 2.05f, posZ = 0.5f, rotY = 0f };

    private CorridorLevel(string map, int steps)
    {
        Map = map;
        Fingerprint = MapFingerprint.Of(map);
        FinishingSteps = steps;
    }

    public string Map { get; }

    public string Fingerprint { get; }

    /// <summary>Fixed steps of the walk that ends on the flag.</summary>
    public int FinishingSteps { get; }

    /// <param name="length">Cells to the flag: at the walking speed of 4 cells a second, 240 make a minute.</param>
    public static CorridorLevel Make(int length = 240)
    {
        var floor = new List<BlockEntity>();
        for (int z = -2; z <= length + 2; z++)
        {
            for (int x = -1; x <= 1; x++)
            {
                floor.Add(new BlockEntity(Stone, x, 0, z));
            }
        }

        string map = new MapFileObject
        {
            CommonBlocks = floor,
            FinishBlocks = [.. Enumerable.Range(-1, 3).Select(x => new BlockEntity(Flag, x, 1, length))],
            HurtBlocks = [],
            StartPositionInfo = Start,
        }.ToJson();
        return new CorridorLevel(map, Finishing(map, length));
    }

    public byte[] Package() => new LevelPackage
    {
        Manifest = new PackageManifest { LevelName = "Long Corridor", CreatorName = "bench", ShortDescription = "A minute of walking", MapFingerprint = Fingerprint, CreatorCentiseconds = 6000 },
        Map = Map,
    }.ToBytes();

    /// <summary>The walk to the flag: forward every step.</summary>
    public byte[] Tape() => Walk(Fingerprint, FinishingSteps);

    /// <summary>
    /// The walk with a stop of <paramref name="pause"/> steps at step <paramref name="at"/>: another tape for every
    /// pair, as players' tapes all differ (its claim is the plain walk's, so its replay may not agree with it).
    /// </summary>
    public byte[] Tape(int at, int pause) => Walk(Fingerprint, FinishingSteps + pause, at, pause);

    private static byte[] Walk(string fingerprint, int steps, int pauseAt = 0, int pause = 0)
    {
        var inputs = new StepInput[steps];
        Array.Fill(inputs, new StepInput(0f, 1f, 0f, 1f, StepInputFlags.Intent));
        Array.Fill(inputs, new StepInput(0f, 0f, 0f, 1f, StepInputFlags.Intent), pauseAt, pause);
        return new RunTape(SimulationVersion.Current, fingerprint, Kiln.GameClock.DefaultFixedDeltaTime, Start, TapeInputMode.KeyboardAndMouse, false, false, false, 0, inputs, []).ToBytes();
    }

    // The replay says at which step a longer walk finished; the tape ends there.
    private static int Finishing(string map, int length)
    {
        using var simulation = new Resimulator(map);
        int guess = (length * 50 / 4) + 200;
        for (int steps = guess; steps <= guess * 2; steps += guess / 2)
        {
            RunTape.TryRead(Walk(MapFingerprint.Of(map), steps), out var probe, out _);
            var result = simulation.Replay(probe!);
            if (result.Finished)
            {
                return steps;
            }

            if (result.Refusal is { } refusal && refusal.Contains("finished at step", StringComparison.Ordinal))
            {
                string digits = new([.. refusal[(refusal.IndexOf("finished at step", StringComparison.Ordinal) + 16)..].SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit)]);
                int at = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
                foreach (int n in new[] { at, at + 1, at - 1 })
                {
                    RunTape.TryRead(Walk(MapFingerprint.Of(map), n), out var exact, out _);
                    if (simulation.Replay(exact!).Finished)
                    {
                        return n;
                    }
                }
            }
        }

        throw new InvalidOperationException("The corridor walk never reaches its flag.");
    }
}
