/*
 * Exercises the package endpoints over HTTP: the list at ato/info, the downloads at ato/<version>
 * and the signatures at ato/<version>.sig. The first class talks to the running service of the
 * shared fixture, whose folder holds PackageA as 20181201 and PackageB as 20181110. The second
 * class starts a service of its own whose data and packages share one folder, to see that only the
 * package is published from it. A test that adds files to the shared folder has to remove them
 * again, because the list test expects exactly two entries.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace DivinationService.Tests;

[Collection(ServiceCollection.Name)]
public sealed class UpdateServerTests(ServiceFixture f)
{
    [Fact]
    public async Task The_version_list_names_each_package_with_its_size_and_sha256()
    {
        var text = await f.Http.GetStringAsync("ato/info");
        // The reader splits entries on ";", LF and CR and fields on ",".
        var entries = text.Split([';', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split(',')).ToList();
        // The list runs in ascending version order, so PackageB with its 900 bytes comes before
        // PackageA with 1000.
        Assert.Equal(["20181110", "20181201"], entries.Select(e => e[0]));
        Assert.Equal(["900", "1000"], entries.Select(e => e[1]));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(ServiceFixture.PackageB)), entries[0][2]);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(ServiceFixture.PackageA)), entries[1][2]);
    }

    [Fact]
    public async Task A_replaced_package_is_listed_with_its_new_checksum()
    {
        // This goes into the folder of the shared service, so the finally block must delete it
        // even when an assertion fails.
        var path = Path.Combine(f.Packages, "20190101");
        try
        {
            File.WriteAllBytes(path, [1, 2, 3]);
            Assert.Contains("20190101,3," + Convert.ToHexStringLower(SHA256.HashData(new byte[] { 1, 2, 3 })), await f.Http.GetStringAsync("ato/info"));
            File.WriteAllBytes(path, [4, 5, 6, 7]);
            // Moves the write time a minute ahead, so the second content differs from the first in
            // its timestamp as well as in its length, even if both writes fall within one tick of
            // the file system's clock.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
            Assert.Contains("20190101,4," + Convert.ToHexStringLower(SHA256.HashData(new byte[] { 4, 5, 6, 7 })), await f.Http.GetStringAsync("ato/info"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task A_package_downloads_whole_and_resumes_from_a_byte_range()
    {
        Assert.Equal(ServiceFixture.PackageA, await f.Http.GetByteArrayAsync("ato/20181201"));

        using var req = new HttpRequestMessage(HttpMethod.Get, "ato/20181201");
        // An open-ended range: from byte 600 to the end, which is the last 400 of the 1000 bytes.
        // ContentRange.Length below is the size of the whole file, not of the part sent.
        req.Headers.Range = new RangeHeaderValue(600, null);
        using var resp = await f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, resp.StatusCode);
        Assert.Equal(600, resp.Content.Headers.ContentRange?.From);
        Assert.Equal(1000, resp.Content.Headers.ContentRange?.Length);
        Assert.Equal(ServiceFixture.PackageA[600..], await resp.Content.ReadAsByteArrayAsync());

        using var bad = new HttpRequestMessage(HttpMethod.Get, "ato/20181201");
        // Byte 5000 lies beyond the 1000-byte file, so no part can be served and the answer is 416
        // instead of the whole file.
        bad.Headers.Range = new RangeHeaderValue(5000, null);
        using var badResp = await f.Http.SendAsync(bad);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, badResp.StatusCode);
    }

    /// <summary>
    /// A length of -1 means the size is not fixed in the test, so only status, media type and the
    /// empty body are compared. The package row also requires HEAD to announce the 1000 bytes it
    /// does not send.
    /// </summary>
    [Theory]
    [InlineData("ato/20181201", 1000)]
    [InlineData("ato/info", -1)]
    [InlineData("ato/20181201.sig", -1)]
    public async Task Head_answers_as_get_without_a_body(string path, long length)
    {
        using var get = await f.Http.GetAsync(path);
        var body = await get.Content.ReadAsByteArrayAsync();
        using var head = await f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(get.Content.Headers.ContentType?.MediaType, head.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        if (length >= 0)
        {
            Assert.Equal(length, body.Length);
            Assert.Equal(length, head.Content.Headers.ContentLength);
        }
    }

    /// <summary>
    /// The marks {etag} and {date} are filled in by the test from a first response, since both
    /// values are known only once the service runs. A null second value sends no If-Range header.
    /// Status 206 stands for the bytes from 600 on, 200 for the whole package.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode> RangeCases => new()
    {
        { "bytes=600-", null, HttpStatusCode.PartialContent },
        { "bytes=600-", "{etag}", HttpStatusCode.PartialContent },
        { "bytes=600-", "{date}", HttpStatusCode.PartialContent },
        { "items=600-", null, HttpStatusCode.OK },            // not a byte range: the whole file
        { "bytes=600-", "\"another\"", HttpStatusCode.OK },  // the file has changed since: the whole file
        { "bytes=600-", "W/{etag}", HttpStatusCode.OK },       // a weak tag never matches a range
        { "bytes=600-", "Tue, 01 Jan 2019 00:00:00 GMT", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(RangeCases))]
    public async Task A_range_is_served_only_in_bytes_and_only_of_the_file_it_was_asked_for(string range, string? ifRange, HttpStatusCode status)
    {
        using var first = await f.Http.GetAsync("ato/20181201");
        // Tag includes its quotation marks, so replacing {etag} in "W/{etag}" gives a well-formed
        // weak tag.
        var etag = first.Headers.ETag?.Tag;
        using var req = new HttpRequestMessage(HttpMethod.Get, "ato/20181201");
        // Sent as raw text, so the service receives the header just as the case spells it, without
        // the client parsing it first.
        req.Headers.TryAddWithoutValidation("Range", range);
        // "R" is the HTTP date format with whole seconds, the same form the Last-Modified header
        // uses.
        var date = first.Content.Headers.LastModified?.ToString("R");
        if (ifRange is not null) req.Headers.TryAddWithoutValidation("If-Range", ifRange.Replace("{etag}", etag).Replace("{date}", date));
        using var resp = await f.Http.SendAsync(req);
        Assert.Equal(status, resp.StatusCode);
        // The status decides the body: a refused range must bring all 1000 bytes, because a client
        // that appended a part of another file would end up with a broken package.
        var expected = status == HttpStatusCode.OK ? ServiceFixture.PackageA : ServiceFixture.PackageA[600..];
        Assert.Equal(expected, await resp.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Covers a version that is not there, a name that is no version, and paths leading out of the
    /// folder. The slash is written %2F so that it stays within one path segment; a plain "../"
    /// would be resolved by the client before the request is sent.
    /// </summary>
    [Theory]
    [InlineData("ato/20990101")]
    [InlineData("ato/.partial")]
    [InlineData("ato/..%2Fdivination.db")]
    [InlineData("ato/%2E%2E%2Fanswer.key")]
    [InlineData("ato/not%20a%20version")]
    public async Task Only_listed_packages_are_served(string path)
    {
        using var resp = await f.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
    }
}

/// <summary>The packages folder may be the data folder itself: the service's own files there are never published.</summary>
[Collection(ServiceCollection.Name)]
public sealed class PackagesInTheDataFolderTests(ServiceFixture f)
{
    [Fact]
    public async Task The_keys_database_and_log_are_not_packages()
    {
        // A fresh name for each run keeps this folder apart from the shared fixture's and from
        // runs going on at the same time.
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "20190301"), ServiceFixture.PackageA);
            var options = f.Options(folder);
            // Declared inside the try, so the service is disposed, and its files are closed,
            // before the finally block deletes the folder. Port 0 names no fixed port, which is
            // why the client takes its address from BaseUrl.
            await using var svc = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
            {
                Port = 0,
                DataFolder = folder,
                PackagesFolder = folder,
                Time = options.Time,
                Configure = options.Configure,
            });
            using var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };
            await f.Login(http: http); // the database's write-ahead log is in use
            // These two are made by hand, empty, so that the existence check below holds for them
            // too. Without that check a 404 would prove nothing, as an absent file gives the same
            // answer.
            await File.WriteAllTextAsync(Path.Combine(folder, Storage.Database.FileName + "-journal"), "");
            await File.WriteAllTextAsync(Path.Combine(folder, Storage.CallLog.FileName + ".1"), "");

            Assert.Equal(["20190301"], (await http.GetStringAsync("ato/info")).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')[0]));
            foreach (var name in new[] { "answer.key", "divination.db", "divination.db-wal", "divination.db-shm", "divination.db-journal", "service.log", "service.log.1" })
            {
                // on PostgreSQL the folder holds no database file and no answer key, only the log
                if (!TestDatabases.OnPostgres || name.StartsWith("service.log", StringComparison.Ordinal)) Assert.True(File.Exists(Path.Combine(folder, name)), name);
                // The .sig path is asked for as well, since a signature for one of these names
                // would reveal that the service treats it as a package.
                foreach (var path in new[] { "ato/" + name, "ato/" + name + ".sig" })
                {
                    using var resp = await http.GetAsync(path);
                    Assert.True(resp.StatusCode == HttpStatusCode.NotFound, path);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
