/*
 * Feeds the map loader thousands of damaged map texts and checks how each load ends. The test
 * picks a seed text, Mutate makes one to four random edits, and loader.Load must return without
 * throwing and leave exactly one event in the shared list. One world and one loader serve the
 * whole run, so events and captured logs are cleared before each load and the loader's routines
 * are stopped after it. The random seed is fixed, so the index in a failure message leads back to
 * the same text on the next run.
 */
using Cubeweave;
using Kiln;

namespace Cragstep.Game.Tests.Cubeweave;

/// <summary>Mutated map texts never crash or hang the loader: each load ends in exactly one of will-load or a logged error-load.</summary>
[Collection(EngineCollection.Name)]
public sealed class MapFuzzTests
{
    private static readonly string[] Seeds =
    [
        """{"CommonBlocks": [{"id": 1, "x": 0, "y": 0, "z": 0}, {"id": 2, "x": -17, "y": 3, "z": 40}], "FinishBlocks": [{"id": 5, "x": 1, "y": 1, "z": 1}], "HurtBlocks": [{"id": 4, "x": 2, "y": 0, "z": -2}], "StartPositionInfo": {"posX": 0.5, "posY": 1.0, "posZ": -3.25, "rotY": 90.0}}""",
        """{"commonblocks": [], "finishblocks": [], "hurtblocks": [], "startpositioninfo": null}""",
        new MapFileObject
        {
            CommonBlocks = [new BlockEntity(0, 1, 2, 3), new BlockEntity(3, 100, -100, 7)],
            FinishBlocks = [],
            HurtBlocks = [new BlockEntity(4, 0, 0, 0)],
            StartPositionInfo = new StartPositionInfo { posX = 2, rotY = 180 },
        }.ToJson(),
    ];

    private static readonly string[] Fragments =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "-1", "0", "1.5", "1e309", "32768", "-32769", "2147483648",
        "-2147483649", "268435456", "\"id\"", "\"x\"", "\"CommonBlocks\"", "\"HurtBlocks\"", "{}", "[]", "\\u0000", " ", "\n", "NaN", "//",
    ];

    [Fact]
    public void Thousands_of_mutated_maps_end_in_one_event_and_never_throw()
    {
        using var world = new VoxelWorld(t => t.material = null, withCamera: false);
        var (loader, events) = LoaderTests.Loader(world);
        var random = new Random(20240611);
        // Counts the refused texts. The closing range of 400 to 3900 also demands that at least
        // 100 of the 4000 loads get past the reader.
        int errors = 0;
        for (int i = 0; i < 4000; i++)
        {
            string text = Mutate(Seeds[random.Next(Seeds.Length)], random);
            events.Clear();
            world.Host.Capture.Clear();

            var ex = Record.Exception(() => loader.Load(text));

            Assert.Null(ex);
            Assert.True(events.Count == 1, $"Text {i} raised {string.Join(", ", events)}: {text}");
            if (events[0] == "error")
            {
                errors++;
                Assert.Contains(world.Host.Capture.Entries, e => e.Level == LogLevel.Error);
            }
            else
            {
                Assert.StartsWith("will", events[0]);
            }

            // An accepted map goes on loading in routines over later frames. They are stopped here
            // so that they can't raise events into the next text's list.
            loader.StopAllRoutines();
            if (i % 200 == 199)
            {
                world.Terrain.Clear();
                world.Host.Step();
            }
        }

        // The mutations must reach both outcomes, or the test proves little.
        Assert.InRange(errors, 400, 3900);
    }

    private static string Mutate(string text, Random random)
    {
        var chars = new List<char>(text);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(chars.Count + 1);
            switch (random.Next(7))
            {
                case 0 when chars.Count > 0:
                    // The start is clamped because at may equal the length. With ten characters
                    // and at = 10, removal starts at 9 and takes one character, whatever length
                    // was drawn.
                    chars.RemoveRange(Math.Min(at, chars.Count - 1), Math.Min(1 + random.Next(12), chars.Count - Math.Min(at, chars.Count - 1)));
                    break;
                case 1:
                    chars.InsertRange(at, Fragments[random.Next(Fragments.Length)]);
                    break;
                case 2 when chars.Count > 0:
                    chars[Math.Min(at, chars.Count - 1)] = (char)random.Next(32, 127);
                    break;
                case 3:
                    // Swap a number for an extreme one.
                    int digit = chars.FindIndex(Math.Min(at, chars.Count), char.IsAsciiDigit);
                    if (digit >= 0)
                    {
                        // The digits go in front of the one found, which stays as the tail: 16
                        // becomes 9999999999916. No digit after the position gives -1 and no edit.
                        chars.InsertRange(digit, random.Next(2) == 0 ? "99999999999" : "-4294967296");
                    }

                    break;
                case 4:
                    // Both depths exceed the JSON reader's default limit of 64, the first
                    // narrowly; 5000 would strain a reader that recursed without a limit.
                    int depth = random.Next(2) == 0 ? 70 : 5000;
                    chars.InsertRange(at, new string('[', depth) + new string(']', depth));
                    break;
                case 5 when chars.Count > 2:
                    int from = random.Next(chars.Count - 1);
                    int length = Math.Min(1 + random.Next(40), chars.Count - from);
                    chars.InsertRange(at, chars.GetRange(from, length));
                    break;
                default:
                    chars.Insert(at, Fragments[random.Next(Fragments.Length)][0]);
                    break;
            }
        }

        return new string([.. chars]);
    }
}
