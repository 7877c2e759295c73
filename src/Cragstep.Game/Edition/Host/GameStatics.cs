/*
 * Sorts the game's changeable statics into two kinds of entry for the engine's reset: a Resets
 * entry names a type, the method that puts its members back and the members that method answers
 * for, while a Keeps entry names members left as they are and says why that is sound. AddList runs
 * as the module initializer, before other code of this assembly, and its read of All builds the
 * array and hands it to Statics.Add. The ResetStatics methods are passed as method groups, so
 * building the list calls none of them. They stay with their own types, which alone can reach
 * their private fields.
 */
using System.Runtime.CompilerServices;
using Cragstep.BuildingGame;
using Cragstep.Edition.Builder;
using Cragstep.Edition.Files;
using Cragstep.Edition.Input;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Online;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Watching;
using Cragstep.Edition.Player;
using Cragstep.Edition.Sharing;
using Cragstep.Level;
using Cragstep.Scenes;
using Cragstep.Scenes.Checks;
using Cubeweave;
using Kiln;
using Lumenwick.Components.Ads;
using navkit;
using static Kiln.Statics.Entry;

namespace Cragstep.Edition.Host;

/// <summary>
/// Every static of the game that can change at run time, and how each goes back to its start value (see
/// <see cref="Statics"/>). A new one goes here, or it becomes state of a scene object: the statics test
/// fails on any that is in neither.
/// </summary>
internal static class GameStatics
{
    /// <summary>
    /// The reason shared by the Keeps entries whose member is filled once and only read afterwards,
    /// such as the key names of RecordJson or the speeds of RunWatch. It holds only while nothing
    /// writes to the member after it is filled. Once code starts changing such a table at run time,
    /// the entry has to become a Resets with a method that restores it, or take a reason of its own
    /// that explains why a leftover value does no harm. As a constant it is fixed at compile time,
    /// so its place before All does not matter.
    /// </summary>
    private const string Table = "a table filled once and never written";

    /// <summary>
    /// One type may have several entries when its statics need different treatment: TextureScale
    /// resets three members and keeps eight as scratch, and Chunk has one Resets and two Keeps,
    /// each with its own reason. Members named in quotes are not checked by the compiler, so
    /// renaming such a field means changing the text here too, while the nameof ones follow a
    /// rename or fail to build. Naming a member under Resets does not restore it; the type's
    /// ResetStatics must do that, so a new field needs both. The last entry covers All itself,
    /// since the list is a static too.
    /// </summary>
    internal static readonly Statics.Entry[] All =
    [
        // The platform stand-ins.
        Resets(typeof(HuaweiManager), HuaweiManager.ResetStatics, "_videoCallbackOwner", "_videoCallbackFailedOwner",
            nameof(HuaweiManager.Instance), nameof(HuaweiManager.videoCallback), nameof(HuaweiManager.videoCallbackFailed),
            nameof(HuaweiManager.IsAdsShow), nameof(HuaweiManager.nativeIdBannerL), nameof(HuaweiManager.productIds)),
        Resets(typeof(QuorvoAdapter), QuorvoAdapter.ResetStatics, nameof(QuorvoAdapter.HostPlayerClass), nameof(QuorvoAdapter.HostActivity)),
        Resets(typeof(AdsController), AdsController.ResetStatics, "_instance"),
        Resets(typeof(RewardedVideo), RewardedVideo.ResetStatics, nameof(RewardedVideo.Instance)),

        // The voxel world.
        Resets(typeof(BlockContent), BlockContent.ResetStatics, "_dictionary", "_material"),
        Resets(typeof(Chunk), Chunk.ResetStatics, "curID"),
        Resets(typeof(VoxelLoader), VoxelLoader.ResetStatics, "_readAhead"),
        Keeps(typeof(Chunk), "a test's hook, set before its host starts and cleared by that test", nameof(Chunk.WorkerStarting)),
        Keeps(typeof(Chunk), "the count of mesh workers still running; each brings it down as it ends", "_runningWorkers"),
        Resets(typeof(ChunkManager), ChunkManager.ResetStatics, "_camera"),
        Resets(typeof(VoxelTerrain), VoxelTerrain.ResetStatics, "MainThread", "ColliderBuffer"),
        Keeps(typeof(ChunkMeshData), "a pool of spare buffers any world may take from", "Spare"),
        Keeps(typeof(ChunkSnapshot), "a pool of spare buffers any world may take from", "Spare"),
        Keeps(typeof(ChunkSnapshot), "the shared stand-in for a missing block, never written", "NoInfo"),
        Keeps(typeof(ChunkMesher), Table, "Corners", "FaceNormals", "FaceRects", "CornerRows", "NormalRows", "MaskMin", "MaskMax"),
        Keeps(typeof(BuildVoxelLoader), "an encoding, never changed", "Utf8NoMark"),
        Keeps(typeof(BuildingLevelUtils), "an encoding, never changed", "Utf8NoMark"),

        // Play and building.
        Resets(typeof(FP_FastTurn), FP_FastTurn.ResetStatics, "turn"),
        Resets(typeof(LevelController), LevelController.ResetStatics, nameof(LevelController.CurrentLevelInfo)),
        Resets(typeof(BuildLevelContoller), BuildLevelContoller.ResetStatics, nameof(BuildLevelContoller.CurrentLEvelInfo)),
        Resets(typeof(TextureScale), TextureScale.ResetStatics, "_processorCount", nameof(TextureScale.ProcessorCount), nameof(TextureScale.RangeLog)),
        Keeps(typeof(TextureScale), "scratch of the resize in progress, set as it starts; one resize runs at a time",
            "texColors", "newColors", "w", "ratioX", "ratioY", "w2", "finishCount", "mutex"),
        Keeps(typeof(BuilderKeys), "a cache of names made from names, the same for every engine", "Ids"),
        Keeps(typeof(BuilderTools), "a per-thread cache, worked out again whenever the key bindings' revision grows", "t_hint", "t_hintRevision"),
        Keeps(typeof(ChunkEdit), "a per-thread pool of spare buffers", "t_spare"),
        Resets(typeof(PlayerFactory), PlayerFactory.ResetStatics, "_disc"),
        Resets(typeof(PlayerSounds), PlayerSounds.ResetStatics, "Cache"),
        Resets(typeof(Crosshair), Crosshair.ResetStatics, "_sprite"),
        Resets(typeof(RecordBook), RecordBook.ResetStatics, "_shelves", "_loadedFrom"),
        Keeps(typeof(RecordBook), Table, "ShelfKeys"),
        Keeps(typeof(RecordJson), Table, "RecordKeys", "BestKeys"),
        Keeps(typeof(RunTime), Table, "SecondsTexts", "MinuteTexts"),
        Resets(typeof(LevelCatalogue), LevelCatalogue.ResetStatics, "_builtIn"),
        Resets(typeof(LevelLinks), LevelLinks.ResetStatics, "_pending", nameof(LevelLinks.InboxFolder)),
        Keeps(typeof(LevelLight), Table, "BuiltIn"),
        Keeps(typeof(LevelPackage), Table, "Caps", "CrcTable"),
        Keeps(typeof(BuildLevelScene), Table, "ToolButtons"),
        Keeps(typeof(PhysicsCheckScene), Table, "Faces"),
        Keeps(typeof(PulsingMesh), Table, "Colours"),

        // The community server.
        Resets(typeof(CommunityConnection), CommunityConnection.ResetStatics, "_client", "_device", "_registered", "_joinedAs", nameof(CommunityConnection.Current),
            nameof(CommunityConnection.RequestTimeout), nameof(CommunityConnection.PackageTimeout)),
        Keeps(typeof(CommunityConnection), "a gate one send at a time goes through; free between tests", "Sending"),
        Resets(typeof(OnlineWatch), OnlineWatch.ResetStatics, nameof(OnlineWatch.BoardToReopen)),
        Resets(typeof(WatchRunController), WatchRunController.ResetStatics, nameof(WatchRunController.Current)),
        Keeps(typeof(RunWatch), Table, "Speeds"),
        Keeps(typeof(RunWatcher), Table, "SpeedKeys"),
        Keeps(typeof(OnlineLevelList), Table, "Sorts"),

        // Texts, settings and keys.
        Resets(typeof(StringsManager), StringsManager.ResetStatics, "_instance", nameof(StringsManager.TableSource), nameof(StringsManager.Language)),
        Resets(typeof(GameSettings), GameSettings.ResetStatics, "_loaded", nameof(GameSettings.Version)),
        Keeps(typeof(GameSettings), Table, "LanguageNames"),
        Resets(typeof(SettingsScreen), SettingsScreen.ResetStatics, "_open", "_closedFrame", "_waiting"),
        Resets(typeof(PadSettings), PadSettings.ResetStatics, nameof(PadSettings.MoveDeadZone), nameof(PadSettings.LookDeadZone),
            nameof(PadSettings.LookSensitivity), nameof(PadSettings.InvertLook)),
        Resets(typeof(KeyBindings), KeyBindings.ResetStatics, "Current", "_loaded", nameof(KeyBindings.ActiveContext), nameof(KeyBindings.Revision)),
        Keeps(typeof(KeyBindings), "the actions, registered once as the type starts", "Registered", "ById"),
        Keeps(typeof(KeyBindings), "worked out again whenever the revision grows", "Worked"),
        Keeps(typeof(KeyBindings), Table, "Modifiers"),
        Keeps(typeof(SaveFailure), Table, "DiskFull", "ReadOnly"),
        Keeps(typeof(GameIcon), Table, "FaceLight"),
        Keeps(typeof(ControlsCard), Table, "Lines"),
        Keeps(typeof(FootSurface), Table, "All", "Layers"),
        Keeps(typeof(SettingsScreen), Table, "ValueWords"),
        Keeps(typeof(GameStatics), "this list", nameof(All)),
    ];

    /// <summary>Adds the list as soon as anything of the game is used, so a reset between tests covers it.</summary>
#pragma warning disable CA2255 // The game is loaded into hosts and tests alike; each must reset its statics.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void AddList() => Statics.Add(All);
}
