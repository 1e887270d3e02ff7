/*
 * Runs the embedded update service over a temporary folder and checks over HTTP that a package
 * dropped into its folder is listed, served unchanged and accompanied by a signature that verifies
 * with the published key. A second start over the same folder must publish the same key.
 */
using System.Net;
using System.Security.Cryptography;
using DivinationService;
using DivinationService.Updates;

namespace Kiosk.Tests.Supervisor;

/// <summary>The stand-in's update server as the kiosk meets it: signatures beside the packages, a key that outlives restarts.</summary>
public class PackageSigningTests : IDisposable
{
    /// <summary>
    /// Shared by both starts in the test; the key can only survive the restart because this folder
    /// does.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("standin-sign").FullName;

    public void Dispose()
    {
        // An IOException while deleting leaves the folder behind and does not fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private Task<EmbeddedDivinationService> start() =>
        EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions { DataFolder = _folder, Configure = StandInService.FastPasswordHashes });

    [Fact]
    public async Task Packages_are_served_with_a_signature_of_the_key_made_at_the_first_start()
    {
        var package = SupervisorWorld.Package();
        string firstKey;
        using var http = new HttpClient();
        // The block disposes the first service before the second starts, so the key is kept
        // outside it for the later comparison.
        await using (var s = await start())
        {
            firstKey = s.UpdatePublicKeyPem;
            File.WriteAllBytes(Path.Combine(s.PackagesFolder, "20181201"), package);
            var sig = Convert.FromBase64String(await http.GetStringAsync(s.BaseUrl + "ato/20181201.sig"));
            using var key = ECDsa.Create();
            key.ImportFromPem(firstKey);
            // VerifyHash takes the digest, not the package, and its signature format must match
            // the one used for signing.
            Assert.True(key.VerifyHash(SHA256.HashData(package), sig, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(s.BaseUrl + "ato/20181202.sig")).StatusCode);
            Assert.Equal(package, await http.GetByteArrayAsync(s.BaseUrl + "ato/20181201"));
            // the list holds packages only
            Assert.Equal($"20181201,{package.Length},{SupervisorWorld.Sha(package)}\n", await http.GetStringAsync(s.BaseUrl + "ato/info"));
        }
        var keyFile = Path.Combine(_folder, PackageSigner.FolderName, PackageSigner.KeyFileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        await using (var again = await start())
            Assert.Equal(firstKey, again.UpdatePublicKeyPem);                  // kept across restarts
    }
}
