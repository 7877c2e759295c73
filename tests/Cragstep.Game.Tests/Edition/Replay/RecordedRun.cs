/*
 * Plays a stored route through the real play scene and keeps what a replay has to reproduce: the
 * tape, the pose hash, the step count, the time and each position. The step handler is attached
 * before the route starts, and the results are read after it finishes, while the scene is still
 * alive.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Cragstep.Edition;
using Cragstep.Game.Tests.Level;
using Cragstep.Game.Tests.Playtests;

namespace Cragstep.Game.Tests.Edition.Replay;

/// <summary>A built-in route played through the real play scene, with the tape it left and the hash of the poses the game went through.</summary>
internal sealed record RecordedRun(string Level, string MapText, RunTape Tape, ulong GameHash, int GameSteps, long? Milliseconds, List<System.Numerics.Vector3> Positions)
{
    /// <summary>
    /// The default of 60 frames a second does not line up with steps of 0.02 s, so some frames run
    /// no step.
    /// </summary>
    public static RecordedRun Play(string routeName, float frameDelta = 1f / 60f)
    {
        var route = Route.Load(routeName);
        using var play = new PlayScene(null, touch: false, levelId: route.Level, frameDelta: frameDelta).Loaded();
        var hash = new XxHash64();
        int steps = 0;
        var positions = new List<System.Numerics.Vector3>();
        // Five floats of four bytes: position X, Y, Z, then rotation Y and W. Order and byte order
        // are part of the hash, so changing them breaks the match with the replay's.
        var bits = new byte[20];
        play.Movement.Stepped += (_, to) =>
        {
            var r = play.Player.Transform.Rotation;
            BinaryPrimitives.WriteSingleLittleEndian(bits, to.X);
            BinaryPrimitives.WriteSingleLittleEndian(bits.AsSpan(4), to.Y);
            BinaryPrimitives.WriteSingleLittleEndian(bits.AsSpan(8), to.Z);
            BinaryPrimitives.WriteSingleLittleEndian(bits.AsSpan(12), r.Y);
            BinaryPrimitives.WriteSingleLittleEndian(bits.AsSpan(16), r.W);
            hash.Append(bits);
            steps++;
            positions.Add(to);
        };
        // The runner returns null when the route finishes, otherwise the reason it did not.
        string? failure = new RouteRunner(play).Play(route);
        Assert.True(failure is null, $"The route of level {route.Level} did not finish: {failure}");
        var tape = play.Runs.Tape.ToTape();
        Assert.NotNull(tape);
        return new RecordedRun(route.Level, play.Controller.LevelInfo!.File!, tape, hash.GetCurrentHashAsUInt64(), steps, play.Runs.Timer.Milliseconds, positions);
    }
}
