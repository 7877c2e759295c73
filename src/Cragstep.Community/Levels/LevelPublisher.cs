using Cragstep.Community.Api;
using Cragstep.Community.Data;
using Cragstep.Edition.Play;
using Cragstep.Edition.Sharing;

namespace Cragstep.Community.Levels;

/// <summary>
/// Publishing and updating: the package read by the game's own reader, the creator's tape replayed by the
/// server, and only then a level (or its next version) stored. A refusal stores nothing.
/// </summary>
public sealed class LevelPublisher(CommunityStore store, ICreatorRunCheck runCheck)
{
    public const long PackageCap = LevelPackage.MaxPackageBytes;

    public const long TapeCap = Tapes.MaxBytes;

    /// <summary>The whole body: both parts and their multipart framing.</summary>
    public const long BodyCap = PackageCap + TapeCap + (64 * 1024);

    public static readonly IReadOnlyDictionary<string, long> Parts = new Dictionary<string, long>
    {
        ["package"] = PackageCap,
        ["tape"] = TapeCap,
    };

    public async Task<LevelRow> PublishAsync(DeviceRow creator, IReadOnlyDictionary<string, byte[]> parts)
    {
        RequireName(creator);
        var version = Prepare(parts);
        return await store.CreateLevelAsync(creator.Id, version, LevelCode.New);
    }

    public async Task<LevelRow> UpdateAsync(DeviceRow creator, LevelRow level, IReadOnlyDictionary<string, byte[]> parts)
    {
        RequireName(creator);
        if (level.CreatorId != creator.Id)
        {
            throw ApiProblem.Forbidden("not_creator", "Not your level", "Only the level's creator can update it.");
        }

        return await store.AddVersionAsync(level, Prepare(parts));
    }

    private static void RequireName(DeviceRow creator)
    {
        if (creator.Name is null)
        {
            throw ApiProblem.Forbidden("name_required", "Claim a name first", "Levels are published under a display name: claim one first.");
        }
    }

    private NewVersion Prepare(IReadOnlyDictionary<string, byte[]> parts)
    {
        byte[] packageBytes = parts["package"];
        LevelPackage package;
        try
        {
            package = LevelPackage.Read(packageBytes);
        }
        catch (PackageRefusedException refused)
        {
            throw ApiProblem.Unprocessable(
                "package_refused",
                "The package was refused",
                $"The game cannot take this package: {refused.Describe()}.",
                new Dictionary<string, object?> { ["reason"] = refused.Key });
        }

        // A package exported by the game carries its creator's tape; one sent beside it goes first.
        byte[] tape = parts.GetValueOrDefault("tape") ?? package.Tape
            ?? throw ApiProblem.Unprocessable("tape_missing", "The creator's run is missing", "Send the tape of a run from the start to the finish, in the package or as the tape part.");
        var run = runCheck.Check(package.Map, tape);
        return new NewVersion(
            packageBytes,
            package.Map,
            MapFingerprint.Of(package.Map),
            run.TimeMs,
            tape,
            run.SimulationVersion,
            package.Manifest.LevelName,
            package.Manifest.ShortDescription);
    }
}
