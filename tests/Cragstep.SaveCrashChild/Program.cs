using Cragstep.BuildingGame;
using Cubeweave;
using Kiln;
using Kiln.Storage;

// A builder that dies while saving a level; the save crash tests kill it and read what it left.
// The data directory comes from KILN_DATA_DIR. Every line on stdout tells the test how far it got.
string mode = args.FirstOrDefault() ?? "";
if (mode is not ("hang-at-map" or "hang-at-descriptor" or "save-forever"))
{
    Console.Error.WriteLine("Say hang-at-map, hang-at-descriptor or save-forever.");
    return 2;
}

string data = Environment.GetEnvironmentVariable("KILN_DATA_DIR") ?? throw new InvalidOperationException("Set KILN_DATA_DIR.");
using var host = new HeadlessHost();
AppPaths.Override(data, Path.Combine(data, "cache"));
Resources.Register(typeof(MyLevelsUtils).Assembly);

var terrain = new SceneObject("Terrain").AddComponent<VoxelTerrain>();
BlockContent.Configure(terrain);

// A wide floor makes every map text long enough (about 150 kB) that a torn write would show.
for (int x = 0; x < 40; x++)
{
    for (int z = 1; z <= 50; z++)
    {
        terrain.SetBlockID(x, -1, z, 1, ChunkType.Common);
    }
}

var level = MyLevelsUtils.CreateLevel(1);
Console.WriteLine("created " + level.LevelFileName);

if (mode == "save-forever")
{
    for (int i = 1; ; i++)
    {
        Save(i);
        Console.WriteLine($"saved {i}");
    }
}

Save(1);
Console.WriteLine("saved 1");
string hangOn = mode == "hang-at-map" ? level.LevelFileName! : level.LevelFileName + ".info";
AtomicFile.BeforeRename = (_, target) =>
{
    if (Path.GetFileName(target) == hangOn)
    {
        Console.WriteLine("renaming");
        Thread.Sleep(Timeout.Infinite);
    }
};
Save(2);
Console.WriteLine("saved 2");
return 0;

// Save n holds n blocks in a row (a long text when n is large) and start and last position x = n.
void Save(int n)
{
    terrain.SetBlockID(n, 0, 0, (short)(n % 18), ChunkType.Common);
    var start = new StartPositionInfo { posX = n, posY = 2, posZ = 0.5f, rotY = n % 360 };
    BuildingLevelUtils.SaveLevel(terrain, level, start);
    level.LastPositionInfo = new StartPositionInfo { posX = n, posY = 3, posZ = 1, rotY = 0 };
    MyLevelsUtils.CreateLevelInfoFile(level);
}
