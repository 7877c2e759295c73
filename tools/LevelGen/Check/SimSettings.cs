namespace Cragstep.Tools.LevelGen.Check;

/// <summary>One way of playing a route in the simulation; the variants shake the numbers the real run may differ in.</summary>
public sealed record SimSettings(string Name, float HalfWidth = 0.4f, float SideHalfWidth = 0.55f, float FrameDelta = 1f / 60f, float SpeedScale = 1f, int JumpLagFrames = 0, float StartOffsetX = 0f)
{
    public static readonly SimSettings Nominal = new("nominal");

    /// <summary>
    /// A route must beat every variant: narrower and wider bodies, slow and fast frames, a little less
    /// speed, a late jump press and a start off to either side. If one fails, the level is too tight.
    /// </summary>
    public static readonly IReadOnlyList<SimSettings> Variants =
    [
        Nominal,
        new("narrow feet", HalfWidth: 0.3f),
        new("wide body", HalfWidth: 0.48f, SideHalfWidth: 0.58f),
        new("30 fps", FrameDelta: 1f / 30f),
        new("144 fps", FrameDelta: 1f / 144f),
        new("4% slower", SpeedScale: 0.96f),
        new("narrow and slower", HalfWidth: 0.3f, SpeedScale: 0.96f),
        new("late jump", JumpLagFrames: 2),
        new("start left", StartOffsetX: -0.2f),
        new("start right", StartOffsetX: 0.2f),
    ];
}
