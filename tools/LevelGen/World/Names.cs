/*
 * Holds the block names that LevelKit passes to BlockPalette, which ignores case but throws when
 * the dictionary has no such entry, so each value used must match a dictionary name, spaces
 * included. Being constants, they can also serve as default parameter values.
 */
namespace Cragstep.Tools.LevelGen.World;

/// <summary>The dictionary names the level series builds with.</summary>
public static class Names
{
    public const string Grass = "Grass";
    public const string Dirt = "Dirt";
    public const string Stone = "Stone";
    public const string Cobblestone = "Cobblestone";
    public const string Brick = "Brick";
    public const string Planks = "Planks";
    public const string Log = "Log";
    public const string Sand = "Sand";
    public const string Snow = "Snow";
    public const string Ice = "Ice";
    public const string Metal = "Metal";
    public const string Marble = "Marble";
    public const string Crate = "Crate";
    public const string Obsidian = "Obsidian";
    public const string MossyStone = "Mossy stone";
    public const string Glass = "Glass";
    public const string Leaves = "Leaves";
    public const string Grate = "Grate";
    public const string Lava = "Lava";
    public const string Spikes = "Spikes";
    public const string ToxicSludge = "Toxic sludge";
    public const string ElectricFloor = "Electric floor";
    /// <summary>
    /// The name alone does not make a finish cell: VoxelWorld files the block under the layer its
    /// dictionary entry gives.
    /// </summary>
    public const string FinishFlag = "Finish flag";
    public const string Goal = "Goal";
    public const string Checkpoint = "Checkpoint";
}
