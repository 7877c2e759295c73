/*
 * Checks the folder-backed blob store first on its own and then behind a running service. Two
 * tests drive FolderBlobStore directly, covering which keys it accepts, that equal content is
 * stored once, and that reads are capped. The third publishes a level and submits a run over HTTP,
 * finds the same bytes in the folder by their content keys, then rewrites the version row to hold
 * its package inline so that the other read path is taken. Each test instance works in its own
 * temporary folder, which Dispose removes.
 */
using Cragstep.Community.Blobs;
using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

namespace Cragstep.Community.Tests.Scale;

[Collection(CommunityCollection.Name)]
public sealed class BlobStoreTests(PostgresServer postgres) : IDisposable
{
    /// <summary>
    /// This only names the folder. The tests leave its creation to the store, so it may not exist
    /// when they look at it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cragstep-blobs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each row breaks the key format in its own way: prefix, separator, letter case or length. The
    /// row with 62 letters and "/x" has 64 characters after the prefix, so a length check alone
    /// would let it through.
    /// </summary>
    public static TheoryData<string> NotKeys =>
    [
        "",
        "packages",
        "packages/",
        "../packages/" + new string('a', 64),
        "packages/" + new string('A', 64),
        "packages/" + new string('a', 63),
        "packages/" + new string('a', 65),
        "packages/" + new string('a', 62) + "/x",
        "ghosts/" + new string('a', 64),
        "/etc/" + new string('a', 64),
    ];

    [Theory]
    [MemberData(nameof(NotKeys))]
    public async Task A_key_the_service_did_not_make_names_no_file(string key)
    {
        var store = new FolderBlobStore(_folder);
        Assert.False(BlobKey.IsKey(key));
        await Assert.ThrowsAsync<ArgumentException>(() => store.PutAsync(key, new byte[] { 1 }));
        await Assert.ThrowsAsync<ArgumentException>(() => store.GetAsync(key, 100));
        // Existence is tested first because enumerating a missing folder throws, and a store that
        // has refused each key may never have created it.
        Assert.False(Directory.Exists(_folder) && Directory.EnumerateFileSystemEntries(_folder, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public async Task Blobs_are_kept_once_by_their_content_and_read_back_within_a_cap()
    {
        var store = new FolderBlobStore(_folder);
        // The cast wraps past 255, so the 300 bytes run from 0 to 255 and then from 0 to 43.
        byte[] bytes = [.. Enumerable.Range(0, 300).Select(i => (byte)i)];
        string key = BlobKey.Of(BlobKey.Tapes, bytes);
        Assert.True(BlobKey.IsKey(key));
        Assert.Null(await store.GetAsync(key, 1000));
        await store.PutAsync(key, bytes);
        // Putting the same content again must succeed quietly and still leave one file, as the
        // count below checks.
        await store.PutAsync(key, bytes);
        Assert.Equal(bytes, await store.GetAsync(key, 1000));
        Assert.Single(Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories));
        Assert.NotEqual(key, BlobKey.Of(BlobKey.Packages, bytes));
        Assert.NotEqual(key, BlobKey.Of(BlobKey.Tapes, bytes[1..]));
        // A cap of 299 for 300 bytes throws instead of returning a shortened blob.
        await Assert.ThrowsAsync<IOException>(() => store.GetAsync(key, bytes.Length - 1));
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Packages_and_tapes_live_in_the_blob_store_and_rows_from_before_it_still_read(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres, new Dictionary<string, string?> { ["Community:BlobFolder"] = _folder, ["Community:ValidatorPoll"] = "00:00:00.100" });
        var level = TestLevel.Make();
        using var maker = await service.NewDevice().JoinAsync("Maker");
        byte[] package = level.Package();
        var created = await (await maker.PublishAsync(package, level.Tape())).JsonAsync(System.Net.HttpStatusCode.Created);
        string code = created.GetProperty("code").GetString()!;
        byte[] tape = level.Tape(sideSteps: 3);
        long run = await maker.SubmitHonestAsync(code, 1, level, tape);
        Assert.Equal("ranked", await service.StateAsync(run));

        var blobs = new FolderBlobStore(_folder);
        // The cap here equals the length exactly, so the limit is inclusive.
        Assert.Equal(package, await blobs.GetAsync(BlobKey.Of(BlobKey.Packages, package), package.Length));
        Assert.Equal(tape, await blobs.GetAsync(BlobKey.Of(BlobKey.Tapes, tape), tape.Length));
        Assert.Equal(package, await (await service.Http.GetAsync($"/v1/levels/{code}/versions/1/package")).Content.ReadAsByteArrayAsync());
        var versions = (await service.GetJsonAsync($"/v1/levels/{code}")).GetProperty("versions").EnumerateArray().ToList();
        Assert.Equal(package.Length, Assert.Single(versions).GetProperty("packageBytes").GetInt64());

        // A version stored before the blob store kept its package in its row: it reads from there.
        byte[] older = level.Package(description: "From before");
        await using (var connection = await service.Services.GetRequiredService<CommunityStore>().Database.OpenAsync())
        {
            Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT CAST(SUM(LENGTH(package)) AS BIGINT) FROM level_versions"));
            Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT CAST(SUM(LENGTH(tape)) AS BIGINT) FROM runs"));
            // No WHERE is needed, since a single version was published. Clearing the key is what
            // sends the next read to the row's own bytes.
            await connection.ExecuteAsync("UPDATE level_versions SET package = @Older, package_key = NULL, package_bytes = NULL", new { Older = older });
        }

        Assert.Equal(older, await (await service.Http.GetAsync($"/v1/levels/{code}/package")).Content.ReadAsByteArrayAsync());
    }

    public void Dispose()
    {
        // Deleting a missing folder throws, and a test whose keys were all refused may leave none.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
