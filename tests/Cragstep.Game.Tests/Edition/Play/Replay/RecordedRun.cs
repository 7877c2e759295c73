/*
 * Plays a built-in route in a live play scene and returns the tape it left with a hash of its
 * poses, so that replays and the golden files can be held against it. Play builds and loads the
 * scene, then attaches a PoseHashProbe before the route runner starts. The probe hears the
 * movement's Stepped event and adds each pose to a running hash, which is read when the route is
 * over.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play.Replay;
using Cragstep.Game.Tests.Level;
using Cragstep.Game.Tests.Playtests;

namespace Cragstep.Game.Tests.Edition.Play.Replay;

/// <summary>A built-in route played through the real play scene, with the tape it left and the hash of the poses the game went through.</summary>
internal sealed record RecordedRun(string Level, string MapText, RunTape Tape, ulong GameHash, int GameSteps, long? Milliseconds)
{
    public static RecordedRun Play(string routeName, float frameDelta = 1f / 60f, bool? smoothKeys = null, bool? holdToJump = null)
    {
        var route = Route.Load(routeName);
        using var play = new PlayScene(null, touch: false, levelId: route.Level, frameDelta: frameDelta);
        // Both settings go in before Loaded; null leaves a setting as it stands.
        Set(GameSettings.SmoothKeys, smoothKeys);
        Set(GameSettings.HoldToJump, holdToJump);
        play.Loaded();
        // Steps raised before this subscription would be missing from the hash and the count.
        var poses = new PoseHashProbe(play);
        string? failure = new RouteRunner(play).Play(route);
        Assert.True(failure is null, $"The route of level {route.Level} did not finish: {failure}");
        var tape = play.Runs.Tape.ToTape();
        Assert.NotNull(tape);
        return new RecordedRun(route.Level, play.Controller.LevelInfo!.File!, tape, poses.Hash, poses.Steps, play.Runs.Timer.Milliseconds);
    }

    private static void Set(ToggleSetting setting, bool? value)
    {
        if (value is { } chosen)
        {
            setting.Value = chosen;
            GameSettings.Changed(setting);
        }
    }
}

/// <summary>The hash of every fixed step's position and heading in a live play scene, as a replay hashes them.</summary>
internal sealed class PoseHashProbe
{
    private readonly XxHash64 _hash = new();
    private readonly byte[] _bits = new byte[20];

    public PoseHashProbe(PlayScene play) => play.Movement.Stepped += (_, to) =>
    {
        var r = play.Player.Transform.Rotation;
        // Three position floats and two rotation floats fill the 20 bytes in a fixed byte order;
        // another order or field would change the golden hashes.
        BinaryPrimitives.WriteSingleLittleEndian(_bits, to.X);
        BinaryPrimitives.WriteSingleLittleEndian(_bits.AsSpan(4), to.Y);
        BinaryPrimitives.WriteSingleLittleEndian(_bits.AsSpan(8), to.Z);
        BinaryPrimitives.WriteSingleLittleEndian(_bits.AsSpan(12), r.Y);
        BinaryPrimitives.WriteSingleLittleEndian(_bits.AsSpan(16), r.W);
        _hash.Append(_bits);
        Steps++;
    };

    public int Steps { get; private set; }

    public ulong Hash => _hash.GetCurrentHashAsUInt64();
}
