/*
 * Runs the service as a separate process from a temporary start folder, with data and package
 * folders given relative to it, and checks over HTTP that the package placed there beforehand is
 * listed, served byte for byte and signed.
 */
using System.Security.Cryptography;
using DivinationService.Updates;

namespace DivinationService.Tests;

/// <summary>The service started on its own, as an operator does, with folders given relative to where it is started.</summary>
[Collection(ServiceCollection.Name)]
public sealed class StandaloneServiceTests : IDisposable
{
    readonly string m_work = Directory.CreateTempSubdirectory("divsvc-run").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_work, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("vl/rel", null)]
    [InlineData("vl/rel", "pk")]
    [InlineData("./vl/../rel", "../pk-beside")]
    public async Task Relative_folders_serve_their_packages_whole_and_signed(string data, string? packages)
    {
        // Starting one level below m_work keeps "../pk-beside" inside the tree that Dispose
        // deletes.
        var work = Path.Combine(m_work, "start");
        Directory.CreateDirectory(work);
        // The expected folder is resolved against the service's start folder, not the test's own;
        // with no packages argument it is "packages" under the data folder.
        var packagesFolder = Path.GetFullPath(packages ?? Path.Combine(data, "packages"), work);
        Directory.CreateDirectory(packagesFolder);
        var package = ServiceFixture.PackageA;
        File.WriteAllBytes(Path.Combine(packagesFolder, "20190301"), package);

        string[] args = packages is null ? ["--data", data] : ["--data", data, "--packages", packages];
        // PostgresFor normalises this path, so "./vl/../rel" gets the database of start/rel.
        if (TestDatabases.OnPostgres) args = [.. args, "--db", TestDatabases.ForFolder(Path.Combine(work, data))];
        await using var service = await ServiceProcess.StartAsync(work, "022", args);
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };

        Assert.Equal($"20190301,{package.Length},{Convert.ToHexStringLower(SHA256.HashData(package))}\n", await http.GetStringAsync("ato/info"));
        Assert.Equal(package, await http.GetByteArrayAsync("ato/20190301"));
        var signature = Convert.FromBase64String(await http.GetStringAsync("ato/20190301.sig"));
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(Path.Combine(work, data, PackageSigner.FolderName, PackageSigner.PublicKeyFileName)));
        // The signature is checked as r and s joined at fixed length; a DER-encoded one would fail
        // here.
        Assert.True(key.VerifyData(package, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        // The logged path must be absolute and normalised: "./vl/../rel" has to appear as
        // start/rel under m_work.
        Assert.Contains(service.Output, l => l.EndsWith("data in " + Path.GetFullPath(data, work), StringComparison.Ordinal));
    }
}
