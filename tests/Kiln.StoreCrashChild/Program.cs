using Kiln.Storage;

// A game process that dies while saving; the store tests kill it and read what it left.
// The data directory comes from KILN_DATA_DIR. Every line on stdout tells the test how far it got.
switch (args.FirstOrDefault())
{
    case "hang-before-rename":
        KeyValueStore.SetString("name", "first");
        KeyValueStore.SetInt("count", 1);
        KeyValueStore.Save();
        Console.WriteLine("saved 1");
        AtomicFile.BeforeRename = (_, _) =>
        {
            Console.WriteLine("renaming");
            Thread.Sleep(Timeout.Infinite);
        };
        KeyValueStore.SetString("name", "second");
        KeyValueStore.SetInt("count", 2);
        KeyValueStore.Save();
        Console.WriteLine("saved 2");
        return 0;

    case "save-forever":
        for (int i = 1; ; i++)
        {
            KeyValueStore.SetInt("count", i);
            KeyValueStore.SetString("payload", Payload(i));
            KeyValueStore.Save();
            Console.WriteLine($"saved {i}");
        }

    default:
        Console.Error.WriteLine("Say hang-before-rename or save-forever.");
        return 2;
}

// Long enough that a torn write would show, and tied to the count so a mix of two saves would too.
static string Payload(int i) => new((char)('a' + (i % 26)), 2000 + (i % 3000));
