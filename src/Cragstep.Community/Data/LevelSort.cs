/*
 * Names orders for listing levels; Newest, being zero, is the default.
 */
namespace Cragstep.Community.Data;

public enum LevelSort
{
    Newest,
    MostPlayed,
    BestRated,
    FinishRate,
}
