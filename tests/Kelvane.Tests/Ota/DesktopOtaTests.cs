/*
 * Drives DesktopOta through OtaManager with real zip files and P-256 signatures inside a temporary
 * folder. A test first binds a service holding a public key or none, builds a package, signs it
 * once its bytes are final, and then starts a request and steps the host until the answer comes
 * back as an event. The constructor's handler collects those answers in one list, from which the
 * helpers pick the verify progress and the install result. Cleaning up after a cut installation is
 * tested by calling the static method directly on a prepared folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kelvane.Native;
using Kelvane.Ota;
using Kelvane.Tests.Framework;

namespace Kelvane.Tests.Ota;

[Collection(PlatformState.Collection)]
public class DesktopOtaTests : IDisposable
{
    private readonly FrameworkWorld _w = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("kv-ota").FullName;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// Holds answers of different kinds in order of arrival, so the helpers filter by state before
    /// they read the bytes, whose layout depends on that state.
    /// </summary>
    private readonly List<(otaState State, byte[]? Data)> _answers = [];

    public DesktopOtaTests()
    {
        OtaManager.defaultManager.otaEvent += (s, d, _) => _answers.Add((s, d));
    }

    public void Dispose()
    {
        _w.Dispose();
        _key.Dispose();
        // Only an IOException is swallowed, so a file still in use does not fail a finished test,
        // while other errors surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Nothing creates this folder up front. Tests that need older content make it themselves, and
    /// the others also cover a first installation.
    /// </summary>
    private string versions => Path.Combine(_dir, "versions");

    /// <summary>
    /// Must run before the first request, because OtaManager refuses calls while no service is
    /// bound. A null pem gives a service without a key, which rejects signed packages too.
    /// </summary>
    private DesktopOta bind(string? pem)
    {
        var b = new DesktopOta(versions, pem);
        KVNative.bind(b);
        return b;
    }

    /// <summary>A package: a zip of the given entries (name → text), with a run file unless one is given.</summary>
    private string package(string version, Dictionary<string, string>? entries = null, bool withRunFile = true)
    {
        // The file name is the version: installing ota/20181201 is expected to fill
        // versions/20181201, so the name carries no extension.
        var path = Path.Combine(_dir, "ota", version);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        entries ??= new() { ["Kiosk.dll"] = "new kiosk", ["data/readme.txt"] = "text" };
        // The block closes the archive before the path is returned. The zip directory is written
        // on closing, so a hash taken earlier would cover an incomplete file. Create mode also
        // throws if the file already exists.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // Adds to the caller's dictionary itself. An entry the caller supplied under the run
            // file's name is kept, which is how a test provides a bad one.
            if (withRunFile && !entries.ContainsKey(DesktopOta.c_RunFile)) entries[DesktopOta.c_RunFile] = "Kiosk.dll\n";
            foreach (var (name, text) in entries)
            {
                // Create mode lets one entry be open at a time, so the stream has to close before
                // the next turn of the loop.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return path;
    }

    /// <summary>
    /// Hashes the whole package file and signs that hash in the fixed-size form, 64 bytes for P-256
    /// and so 88 base64 characters, written beside the package. A change to the package afterwards
    /// makes the signature stale.
    /// </summary>
    private void sign(string path, ECDsa? key = null)
    {
        var hash = SHA256.HashData(System.IO.File.ReadAllBytes(path));
        var sig = (key ?? _key).SignHash(hash, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        System.IO.File.WriteAllText(path + DesktopOta.c_SignatureExtension, Convert.ToBase64String(sig));
    }

    /// <summary>
    /// The limit is counted in real time, so a request that gets no answer fails the caller's
    /// assertion instead of hanging the run.
    /// </summary>
    private bool waitFor(Func<bool> condition) => _w.Host.StepUntilReal(condition, TimeSpan.FromSeconds(20));

    private List<int> progress() => _answers.Where(a => a.State == otaState.VERIFY_PROGRESS)
        .Select(a => BinaryPrimitives.ReadInt32LittleEndian(a.Data)).ToList();

    /// <summary>
    /// Verification is over when the latest value is 100 (accepted) or negative (rejected). The
    /// list is rebuilt on each check because answers keep arriving while the host steps.
    /// </summary>
    private List<int> verifyToEnd(string path)
    {
        Assert.True(OtaManager.defaultManager.verify(path, null));
        Assert.True(waitFor(() => progress() is { Count: > 0 } p && (p[^1] == 100 || p[^1] < 0)));
        // Extra frames let a value sent after the end show up, where the callers' checks on the
        // last value would catch it.
        _w.Host.StepFrames(3);
        return progress();
    }

    /// <summary>
    /// Reads the install answer: result at byte 0, path length at byte 4, UTF-8 path from byte 8. A
    /// result of 1 with "/v" is therefore 1, 2, then two bytes. Single demands exactly one install
    /// answer, so a test that installs twice must clear the list in between.
    /// </summary>
    private (int Result, string Folder) installToEnd(string path)
    {
        Assert.True(OtaManager.defaultManager.install(path));
        Assert.True(waitFor(() => _answers.Any(a => a.State == otaState.INSTALL)));
        var d = _answers.Single(a => a.State == otaState.INSTALL).Data!;
        var n = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(4));
        return (BinaryPrimitives.ReadInt32LittleEndian(d), Encoding.UTF8.GetString(d, 8, n));
    }

    [Fact]
    public void The_checksum_is_the_lower_case_sha256_hex_of_the_file_and_none_when_it_cannot_be_read()
    {
        bind(null);
        var path = package("20181201");
        Assert.True(OtaManager.defaultManager.checksum(path, null));
        Assert.True(OtaManager.defaultManager.checksum(Path.Combine(_dir, "missing"), null));
        // Both requests are under way together, so the test waits for two answers and looks for
        // each text without relying on their order.
        Assert.True(waitFor(() => _answers.Count == 2));
        var texts = _answers.Select(a => a.Data is null ? null : Encoding.UTF8.GetString(a.Data)).ToList();
        Assert.Contains(Convert.ToHexStringLower(SHA256.HashData(System.IO.File.ReadAllBytes(path))), texts);
        Assert.Contains(null, texts);
    }

    [Fact]
    public void A_good_signature_ends_at_100_after_progress_below_it()
    {
        bind(_key.ExportSubjectPublicKeyInfoPem());
        var path = package("20181201", new() { ["Kiosk.dll"] = new string('x', 300_000) });
        sign(path);
        var p = verifyToEnd(path);
        Assert.Equal(100, p[^1]);
        // The slice may be empty, and then this holds by itself. Comparing with the sorted list
        // shows that progress does not go backwards, though a value may repeat.
        Assert.All(p[..^1], v => Assert.InRange(v, 0, 99));
        Assert.Equal(p.Order(), p);
    }

    public enum Fault { NoKey, OtherKey, NoSignature, SignatureOfOtherBytes, TamperedAfterSigning, SignatureNotBase64 }

    /// <summary>
    /// Verification must end at -1, and an install requested regardless must still answer 0, so a
    /// caller that ignores the verify result gains nothing.
    /// </summary>
    [Theory]
    [InlineData(Fault.NoKey)]
    [InlineData(Fault.OtherKey)]
    [InlineData(Fault.NoSignature)]
    [InlineData(Fault.SignatureOfOtherBytes)]
    [InlineData(Fault.TamperedAfterSigning)]
    [InlineData(Fault.SignatureNotBase64)]
    public void A_package_without_a_good_signature_is_rejected_and_never_installed(Fault fault)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        bind(fault switch
        {
            Fault.NoKey => null,
            Fault.OtherKey => other.ExportSubjectPublicKeyInfoPem(),
            _ => _key.ExportSubjectPublicKeyInfoPem(),
        });
        var path = package("20181201");
        switch (fault)
        {
            case Fault.NoSignature:
                break;
            // A genuine signature by the right key, but over another package's bytes, so only the
            // hash comparison can reject it.
            case Fault.SignatureOfOtherBytes:
                var elsewhere = package("other", new() { ["Kiosk.dll"] = "something else" });
                sign(elsewhere);
                System.IO.File.Copy(elsewhere + ".sig", path + ".sig");
                break;
            case Fault.TamperedAfterSigning:
                sign(path);
                System.IO.File.AppendAllText(path, "!");
                break;
            case Fault.SignatureNotBase64:
                System.IO.File.WriteAllText(path + ".sig", "not a signature");
                break;
            // Covers NoKey and OtherKey: the signature itself is good, which leaves the key the
            // service was bound with as the only fault.
            default:
                sign(path);
                break;
        }
        var p = verifyToEnd(path);
        Assert.Equal(-1, p[^1]);
        Assert.DoesNotContain(100, p);

        var (result, _) = installToEnd(path);
        Assert.Equal(0, result);
        Assert.False(Directory.Exists(Path.Combine(versions, "20181201")));
    }

    [Fact]
    public void Install_unpacks_a_signed_package_into_its_version_folder_replacing_an_older_copy()
    {
        bind(_key.ExportSubjectPublicKeyInfoPem());
        var target = Path.Combine(versions, "20181201");
        Directory.CreateDirectory(target);
        System.IO.File.WriteAllText(Path.Combine(target, "stale.txt"), "old");
        var path = package("20181201");
        sign(path);

        var (result, folder) = installToEnd(path);

        Assert.Equal((1, target), (result, folder));
        Assert.Equal("new kiosk", System.IO.File.ReadAllText(Path.Combine(target, "Kiosk.dll")));
        Assert.Equal("text", System.IO.File.ReadAllText(Path.Combine(target, "data", "readme.txt")));
        Assert.False(System.IO.File.Exists(Path.Combine(target, "stale.txt")));
        // The run file's text ends in a line feed, yet the resolved path has none.
        Assert.Equal(Path.Combine(target, "Kiosk.dll"), DesktopOta.runPath(target));
        Assert.Equal([target], Directory.GetDirectories(versions));   // no staging folder left behind
    }

    /// <summary>
    /// Version, entries, and whether the helper may add a run file. Each package gets a good
    /// signature, so the refusal has to come from its content or its name.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, bool> BadPackages => new()
    {
        { "20181201", new() { ["Kiosk.dll"] = "x" }, false },                                   // no run file
        { "20181201", new() { ["kiosk.run"] = "../outside.dll", ["Kiosk.dll"] = "x" }, true },  // run file leads outside
        { "20181201", new() { ["kiosk.run"] = "Missing.dll", ["Kiosk.dll"] = "x" }, true },     // run file names nothing
        { "20181201", new() { ["../evil.txt"] = "x", ["Kiosk.dll"] = "x" }, true },             // entry outside the folder
        { ".hidden", new() { ["Kiosk.dll"] = "x" }, true },                                     // not a version name
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_signed_package_that_cannot_be_installed_safely_leaves_nothing(string version, Dictionary<string, string> entries, bool runFile)
    {
        bind(_key.ExportSubjectPublicKeyInfoPem());
        var path = package(version, entries, runFile);
        sign(path);
        var (result, _) = installToEnd(path);
        Assert.Equal(0, result);
        // A missing folder and an empty one both count as nothing left; the listing includes files
        // and names with a leading dot.
        Assert.True(!Directory.Exists(versions) || Directory.GetFileSystemEntries(versions).Length == 0);
        // Unpacked inside a version or staging folder, "../evil.txt" would land in versions, which
        // the check above covers. This one covers unpacking relative to versions itself.
        Assert.False(System.IO.File.Exists(Path.Combine(_dir, "evil.txt")));
    }

    [Fact]
    public void Installing_over_an_existing_version_swaps_whole_folders_and_leaves_no_staging()
    {
        bind(_key.ExportSubjectPublicKeyInfoPem());
        var first = package("20181201", new() { ["Kiosk.dll"] = "first", ["old.txt"] = "x" });
        sign(first);
        Assert.Equal(1, installToEnd(first).Result);
        _answers.Clear();
        // The helper cannot create a package over an existing file; the old signature is simply
        // overwritten by sign.
        System.IO.File.Delete(first);
        var second = package("20181201", new() { ["Kiosk.dll"] = "second" });
        sign(second);

        var (result, folder) = installToEnd(second);

        Assert.Equal(1, result);
        Assert.Equal("second", System.IO.File.ReadAllText(Path.Combine(folder, "Kiosk.dll")));
        Assert.False(System.IO.File.Exists(Path.Combine(folder, "old.txt")));
        Assert.Equal([folder], Directory.GetDirectories(versions));
    }

    [Fact]
    public void At_start_what_a_cut_installation_left_is_removed_and_a_version_stepped_aside_is_put_back()
    {
        Directory.CreateDirectory(Path.Combine(versions, "20181201"));
        System.IO.File.WriteAllText(Path.Combine(versions, "20181201", "kiosk.run"), "Kiosk.dll");
        Directory.CreateDirectory(Path.Combine(versions, ".20181201.partial-0a1b", "data"));          // staging of a re-install
        Directory.CreateDirectory(Path.Combine(versions, ".20181201.old-9f8e"));                      // replaced, its successor in place
        Directory.CreateDirectory(Path.Combine(versions, ".20181115.old-77aa"));                      // stepped aside, successor never came
        System.IO.File.WriteAllText(Path.Combine(versions, ".20181115.old-77aa", "kiosk.run"), "Kiosk.dll");
        Directory.CreateDirectory(Path.Combine(versions, ".20181120.old-1234.partial-5678"));         // staging of a version named so
        Directory.CreateDirectory(Path.Combine(versions, ".keep"));                                   // not ours

        // Four folders are handled: the two partial ones and .20181201.old-9f8e are deleted, and
        // .20181115.old-77aa is renamed to 20181115 because no such version exists. The one ending
        // in .partial-5678 counts as staging despite the .old- in its name, so no 20181120
        // appears.
        Assert.Equal(4, DesktopOta.tidyVersionsFolder(versions));

        Assert.Equal([".keep", "20181115", "20181201"],
            Directory.GetDirectories(versions).Select(d => Path.GetFileName(d)!).Order(StringComparer.Ordinal).ToArray());
        Assert.True(System.IO.File.Exists(Path.Combine(versions, "20181115", "kiosk.run")));
        // A versions folder that does not exist yields 0 rather than an exception.
        Assert.Equal(0, DesktopOta.tidyVersionsFolder(Path.Combine(_dir, "none")));
    }
}
