using System.Globalization;

namespace Cragstep.Tools.LevelScore;

/// <summary>
/// How hard a level is, read off the way its route goes through the map: what the player must do
/// (jumps, running jumps, steps up, the widest gap), what punishes a slip (path next to a hazard,
/// path along a one-block beam, the height of drops, path under a low ceiling) and how long it all
/// lasts (route length and the time the route takes at the movement's speeds). Measured for keyboard and mouse
/// with crisp keys unless asked otherwise.
/// </summary>
public sealed record Difficulty(
    int Jumps,
    int RunningJumps,
    int StepsUp,
    float WidestGap,
    float HazardUnits,
    float NarrowUnits,
    float DropHeight,
    float CeilingUnits,
    float Length,
    float Seconds)
{
    // A jump is the unit. A gap costs more the wider it is; a run of path beside a hazard or on a beam
    // costs about a jump every seven units; time and length only tell long levels from short ones.
    private const float PerJump = 1f, PerRunningJump = 1f, PerStepUp = 0.5f, PerGapUnit = 1.5f, PerHazardUnit = 0.15f,
        PerNarrowUnit = 0.15f, PerDropBlock = 0.25f, PerCeilingUnit = 0.15f, PerLengthUnit = 0.02f, PerSecond = 0.1f;

    public float Score =>
        MathF.Round(
            (Jumps * PerJump) + (RunningJumps * PerRunningJump) + (StepsUp * PerStepUp) + (WidestGap * PerGapUnit) +
            (HazardUnits * PerHazardUnit) + (NarrowUnits * PerNarrowUnit) + (DropHeight * PerDropBlock) +
            (CeilingUnits * PerCeilingUnit) + (Length * PerLengthUnit) + (Seconds * PerSecond),
            1);

    /// <summary>The part of the table that belongs to this level, columns as in <see cref="TableHeader"/>.</summary>
    public string TableRow() => string.Create(
        CultureInfo.InvariantCulture,
        $"{Jumps,5} {RunningJumps,4} {StepsUp,3} {WidestGap,5:0.0} {HazardUnits,6:0.0} {NarrowUnits,6:0.0} {DropHeight,5:0} {CeilingUnits,5:0.0} {Length,6:0.0} {Seconds,5:0.0} {Score,6:0.0}");

    public const string TableHeader = "jumps  run  up   gap hazard   beam  drop  roof length  time  score";
}
