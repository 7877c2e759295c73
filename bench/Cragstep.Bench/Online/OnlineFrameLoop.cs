using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Online;
using Cragstep.Edition.Play;
using Cragstep.Edition.Sharing;
using Cragstep.Scenes;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Bench.Online;

/// <summary>
/// The headless frame loop (no drawing) of the community screen's Online page while it loads 50 cards with previews as
/// large as the service allows (1 MiB, 1024 px a side) and one 20 MiB package downloads, is read and is cached; then
/// steady frames of the page and of play. Prints the slowest, median and 95th percentile frame and the bytes
/// allocated per steady frame. Served by a stand-in on 127.0.0.1; stops by itself (bounded frames and time).
/// </summary>
public static class OnlineFrameLoop
{
    public const int Cards = 50;

    public static int Run()
    {
        byte[] preview = LargestPreview();
        byte[] package = LargePackage(preview);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Package: {package.Length / 1048576.0:0.0} MiB, preview: {preview.Length / 1024.0:0} KiB"));
        // Declared before the host, so it is disposed after it and can answer for as long as the
        // host lives.
        using var server = StandIn.Start(preview, package);
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        GameSettings.EnsureLoaded();
        GameSettings.CommunityServer.Value = server.Address;
        host.Load(SceneUtils.CommunityLevelsScene, 60);
        var list = SceneObject.FindComponents<OnlineLevelList>().Single();
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        var until = DateTime.UtcNow.AddMinutes(3);
        OnlineLaunch? launch = null;
        LaunchReady? ready = null;
        SceneObject.FindComponents<Button>().Single(b => b.Name == "OnlineTab").OnClick.Invoke();
        // Goes on until all three hold: every card listed, the list no longer busy, the package
        // read. The time limit ends it otherwise.
        while (DateTime.UtcNow < until && (list.Cards.Count < Cards || list.IsBusy || ready is null))
        {
            // Scrolled to the end as a player would; the layout that drawing would run first gives the list its height.
            if (!list.PageLoading && list.Cards.Count < Cards && list.ScrollRect is { } scroll)
            {
                UiSystem.For(host.Engine).Layout();
                scroll.VerticalNormalizedPosition = 0f;
            }

            // Created once, as soon as a first card exists, so the package download overlaps the
            // loading of the remaining cards and previews.
            if (launch is null && list.Cards.Count > 0)
            {
                launch = new OnlineLaunch(list.Levels[0], OnlineLaunch.RaceMine);
            }

            // Polled from the frame loop, before the timed part. Success fills ready, which lets
            // the loop end; a failure is thrown instead of being waited out.
            launch?.Work.Poll(r => ready = r, ex => throw ex);
            long start = clock.ElapsedTicks;
            host.Step();
            // Ticks to milliseconds: at a frequency of 10,000,000 ticks a second, 25,000 ticks are
            // 2.5 ms.
            times.Add((clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency);
            // Leaves the processor to the download and server threads for a moment, outside the
            // measured span.
            Thread.Sleep(1);
        }

        bool cached = File.Exists(OnlineCache.PathOf(list.Levels[0].Code, 1, OnlineCache.PackageExtension));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Loading: {times.Count} frames, {list.Cards.Count} cards, {list.Cards.Count(c => c.Image?.Sprite is not null)} previews, package read: {ready is not null}, cached: {cached}"));
        Report("loading frames", times);
        // The index is the frame's place in the loading run, which tells a slow start from a slow
        // moment later on.
        Console.WriteLine("slowest loading frames (index: ms): " + string.Join(", ", times.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(5).Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.i}: {x.t:0.00}"))));

        long idle = Allocated(host, 600, out var idleTimes);
        Report("steady Online page", idleTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steady Online page: {idle / 600.0:0.0} bytes a frame"));

        host.Load(SceneUtils.MainScene, 120);
        long menu = Allocated(host, 600, out _);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steady main menu: {menu / 600.0:0.0} bytes a frame"));
        OnlineLaunch.Play(ready!);
        host.Step(240);
        long play = Allocated(host, 600, out var playTimes);
        Report("steady play of the online level", playTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steady play of the online level: {play / 600.0:0.0} bytes a frame"));
        // Cleared before the built-in level loads, so that its figure is taken without a current
        // connection.
        CommunityConnection.Current = null;
        SceneUtils.LoadLevelScene(LevelCatalogue.BuiltIn.All[0]);
        host.Step(240);
        long offline = Allocated(host, 600, out _);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steady play of a built-in level: {offline / 600.0:0.0} bytes a frame"));
        return 0;
    }

    private static long Allocated(HeadlessHost host, int frames, out List<double> times)
    {
        times = [];
        host.Step(60);
        var clock = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = clock.ElapsedTicks;
            host.Step();
            times.Add((clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Needs at least one sample. Positions are taken from the sorted times without interpolation:
    /// of 600 samples, the median is index 300, the 95th percentile index 570 and the slowest index
    /// 599.
    /// </summary>
    private static void Report(string what, List<double> times)
    {
        var sorted = times.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {sorted[sorted.Length / 2]:0.00} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:0.00} ms, slowest {sorted[^1]:0.00} ms, over 20 ms: {sorted.Count(t => t > 20)}"));
    }

    // Noise at 1024 × 1024 as fine as fits under 1 MiB: the most a preview may be and the slowest to decode.
    private static byte[] LargestPreview()
    {
        // The fixed seed gives the same picture on every run, so that runs can be compared.
        var random = new Random(7);
        var texture = new Texture2D(1024, 1024);
        for (int i = 0; i < texture.Pixels.Length; i++)
        {
            texture.Pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        }

        // Tries 95, 90 and so on down to 15 and returns the first that fits, thus the finest of
        // the qualities tried.
        for (int quality = 95; quality > 10; quality -= 5)
        {
            byte[] jpeg = texture.EncodeToJpg(quality);
            if (jpeg.Length <= CommunityClient.MaxPreviewBytes)
            {
                return jpeg;
            }
        }

        throw new InvalidOperationException("No preview fits.");
    }

    // A floor with spare blocks far below, the largest preview and unread noise: a package as large as the service takes.
    private static byte[] LargePackage(byte[] preview)
    {
        var floor = new List<Cubeweave.BlockEntity>();
        for (int x = -4; x <= 4; x++)
        {
            for (int z = -4; z <= 8; z++)
            {
                floor.Add(new Cubeweave.BlockEntity(2, x, 0, z));
            }
        }

        var random = new Random(3);
        // Counts blocks before duplicates are dropped, so the map can hold fewer than 120,000. The
        // spare blocks lie from y -89 to -50 and cannot land on the 9 × 13 floor at y 0.
        while (floor.Count < 120_000)
        {
            floor.Add(new Cubeweave.BlockEntity(2, random.Next(-60, 60), -50 - random.Next(40), random.Next(-60, 60)));
        }

        string map = new Cubeweave.MapFileObject
        {
            CommonBlocks = [.. floor.DistinctBy(b => (b.x, b.y, b.z))],
            FinishBlocks = [new Cubeweave.BlockEntity(22, 0, 1, 3)],
            HurtBlocks = [],
            StartPositionInfo = new Cubeweave.StartPositionInfo { posX = 0.5f, posY = 2.05f, posZ = 0.5f, rotY = 0f },
        }.ToJson();
        // The fingerprint is taken from the very string stored as the map; changing one without
        // the other would make them disagree.
        byte[] package = new LevelPackage
        {
            Manifest = new PackageManifest { LevelName = "Large", CreatorName = "Bench", ShortDescription = "", MapFingerprint = MapFingerprint.Of(map) },
            Map = map,
            Preview = preview,
        }.ToBytes();

        // Entries the reader does not know travel along unread: one of noise brings the package to the service's cap.
        using var buffer = new MemoryStream();
        // Written into an empty stream, because a MemoryStream built over an existing array cannot
        // grow when the archive is updated.
        buffer.Write(package);
        // Disposing the archive writes the new entry and the directory into the buffer, so this
        // block must end before the bytes are taken. leaveOpen keeps the buffer usable afterwards.
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
        {
            // Fills what the package leaves of the limit, less 64 KiB of room for the archive's
            // own records. The entry is stored uncompressed, so its size there is the size chosen
            // here.
            byte[] noise = new byte[LevelPackage.MaxPackageBytes - package.Length - (64 * 1024)];
            random.NextBytes(noise);
            using var stream = zip.CreateEntry("extra.bin", System.IO.Compression.CompressionLevel.NoCompression).Open();
            stream.Write(noise);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Answers the level list, previews and packages from memory and everything else with a 404.
    /// Each preview request gets the same picture and each package request the same package,
    /// whatever the level code.
    /// </summary>
    private sealed class StandIn : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _preview;
        private readonly byte[] _package;
        private readonly Thread _thread;

        private StandIn(string address, byte[] preview, byte[] package)
        {
            Address = address;
            _preview = preview;
            _package = package;
            // HttpListener requires a prefix to end with a slash, while Address is kept without
            // one.
            _listener.Prefixes.Add(address + "/");
            _listener.Start();
            _thread = new Thread(Serve) { IsBackground = true };
            _thread.Start();
        }

        public string Address { get; }

        public static StandIn Start(byte[] preview, byte[] package)
        {
            // Port 0 makes the system pick a free port. The probe must stop before the listener
            // can bind that port.
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return new StandIn($"http://127.0.0.1:{port}", preview, package);
        }

        /// <summary>
        /// Blocks in GetContext on its own thread. Stopping or closing the listener makes that call
        /// throw, which is how the loop ends.
        /// </summary>
        private void Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = _listener.GetContext();
                }
                catch (HttpListenerException)
                {
                    return;
                }
                catch (ObjectDisposedException)
                {
                    return;
                }

                // Answered on the pool, so a long package transfer does not hold up the previews
                // and pages requested meanwhile.
                ThreadPool.QueueUserWorkItem(_ => Answer(context));
            }
        }

        private void Answer(HttpListenerContext context)
        {
            string path = context.Request.Url!.AbsolutePath;
            byte[] body;
            if (path == "/v1/levels")
            {
                // The cursor is a page number; a missing or unreadable one means page 0. With 50
                // cards, pages 0 and 1 carry 20 levels each and page 2 carries levels 40 to 49.
                int page = int.TryParse(context.Request.QueryString["cursor"], out int p) ? p : 0;
                var levels = Enumerable.Range(page * 20, Math.Min(20, Cards - (page * 20))).Select(i =>
                    $$"""{"code":"{{Code(i)}}","name":"Level {{i}}","description":"","creator":"Bench","version":1,"creatorTimeMs":1000,"plays":{{i}},"finishes":0,"finishRate":0,"rating":null,"ratingCount":0}""");
                // Null marks the last page: page 1 names "2" because 40 is below 50, and page 2
                // names none because 60 is not.
                string next = (page + 1) * 20 < Cards ? $"\"{page + 1}\"" : "null";
                body = Encoding.UTF8.GetBytes($$"""{"levels":[{{string.Join(",", levels)}}],"nextCursor":{{next}}}""");
            }
            else if (path.EndsWith("/preview", StringComparison.Ordinal))
            {
                body = _preview;
            }
            else if (path.EndsWith("/package", StringComparison.Ordinal))
            {
                body = _package;
            }
            else
            {
                context.Response.StatusCode = 404;
                body = "{\"status\":404,\"code\":\"not_found\"}"u8.ToArray();
            }

            try
            {
                context.Response.ContentLength64 = body.Length;
                context.Response.OutputStream.Write(body);
                context.Response.Close();
            }
            catch (HttpListenerException)
            {
                // The game gave up on it.
            }
        }

        /// <summary>
        /// Writes the index as two base-32 digits, low digit first, so codes stay distinct up to
        /// index 1023: 0 gives 2345AA22 and 33 gives 2345BB22.
        /// </summary>
        private static string Code(int i) => "2345" + "ABCDEFGHJKLMNPQRSTUVWXYZ23456789"[i % 32] + "ABCDEFGHJKLMNPQRSTUVWXYZ23456789"[i / 32] + "22";

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }
    }
}
