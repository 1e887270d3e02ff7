using System.IO.Compression;
using System.Security.Cryptography;
using Kelvane.Native;
using Platform.Log;
using Platform.Loop;
using Platform.Os;

namespace Kelvane.Ota;

/// <summary>
/// The update service on a desktop. Answers by the update manager's messages (built by
/// <see cref="OtaManager"/>, delivered on the main thread in the next frame); the work itself runs on pool threads.
/// <list type="bullet">
/// <item>Checksum: the lower-case hex SHA-256 of the package file (kind 1; no text when it cannot be read).</item>
/// <item>Verification: the package's signature file (the package path + ".sig": Base64 of an ECDSA P-256
/// signature over the SHA-256 of the package, IEEE P1363 or DER form) is checked against the public key
/// given at construction. Progress (kind 2) goes up to 99 while the package is read, then 100 when the
/// signature is good, or -1 when it is not (or there is no key, no signature, no package).</item>
/// <item>Installation: the signature is checked again, then the package (a zip archive holding the file
/// <see cref="c_RunFile"/>, whose first line is the path of the program inside the archive) is unpacked into
/// &lt;versions folder&gt;/&lt;version&gt;, the version being the package's file name. The outcome is kind 3:
/// result 1 and the folder, or result 0. Nothing of a package runs here.</item>
/// </list>
/// </summary>
public sealed class DesktopOta : IKVOtaBinding
{
    public const string c_SignatureExtension = ".sig";
    public const string c_RunFile = "kiosk.run";
    public const int c_MaxSignatureBytes = 4096;

    private readonly string m_VersionsFolder;
    private readonly string? m_PublicKeyPem;

    /// <param name="versionsFolder">Where installed versions go, one folder per version.</param>
    /// <param name="publicKeyPem">The update publisher's public key (PEM, "PUBLIC KEY"); null: every package is rejected.</param>
    public DesktopOta(string versionsFolder, string? publicKeyPem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(versionsFolder);
        m_VersionsFolder = Path.GetFullPath(versionsFolder);
        m_PublicKeyPem = string.IsNullOrWhiteSpace(publicKeyPem) ? null : publicKeyPem;
    }

    public string versionsFolder => m_VersionsFolder;

    public void initialize() { }

    public bool wipeCache() => false;

    public bool wipeData() => false;

    public bool checksum(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        WorkerJobs.Run(() =>
        {
            string? text = null;
            try
            {
                using var s = openRead(filePath);
                text = Convert.ToHexStringLower(SHA256.HashData(s));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn("update checksum of " + filePath + " failed: " + ex.Message);
            }
            KVNative.postMessage(OtaManager.c_MessageName, OtaManager.checksumPayload(text));
        });
        return true;
    }

    public bool verify(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        WorkerJobs.Run(() =>
        {
            var good = false;
            try
            {
                good = verified(filePath, p => progress(p));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or FormatException or ArgumentException)
            {
                Log.Warn("update verification of " + filePath + " failed: " + ex.Message);
            }
            if (!good) Log.Warn("update package " + filePath + " rejected: its signature does not hold");
            progress(good ? 100 : -1);
        });
        return true;
    }

    public bool install(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        WorkerJobs.Run(() =>
        {
            string? folder = null;
            try
            {
                folder = unpack(filePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or FormatException
                                           or ArgumentException or InvalidDataException or NotSupportedException)
            {
                Log.Error("update install of " + filePath + " failed: " + ex.Message);
            }
            KVNative.postMessage(OtaManager.c_MessageName, OtaManager.installPayload(folder));
        });
        return true;
    }

    private static void progress(int percent) =>
        KVNative.postMessage(OtaManager.c_MessageName, OtaManager.verifyProgressPayload(percent));

    private static FileStream openRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);

    /// <summary>Whether the package's signature holds for its present content. Reports read progress below 100.</summary>
    private bool verified(string filePath, Action<int>? report)
    {
        using var s = openRead(filePath);
        return checkSignature(filePath, s, report);
    }

    /// <summary>Whether the signature file of <paramref name="filePath"/> holds for the bytes of <paramref name="s"/>.</summary>
    private bool checkSignature(string filePath, Stream s, Action<int>? report)
    {
        if (m_PublicKeyPem is null)
        {
            Log.Warn("no update public key is set: packages cannot be verified");
            return false;
        }
        var sigPath = filePath + c_SignatureExtension;
        var sigInfo = new FileInfo(sigPath);
        if (!sigInfo.Exists || sigInfo.Length == 0 || sigInfo.Length > c_MaxSignatureBytes) return false;
        var signature = Convert.FromBase64String(System.IO.File.ReadAllText(sigPath).Trim());

        byte[] hash;
        using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            var length = s.Length;
            var buffer = new byte[1 << 16];
            long done = 0;
            var last = -1;
            int n;
            while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
            {
                sha.AppendData(buffer, 0, n);
                done += n;
                var p = length > 0 ? (int)Math.Min(99, done * 99 / length) : 99;
                if (report is not null && p / 10 != last / 10)
                {
                    report(p);
                    last = p;
                }
            }
            hash = sha.GetHashAndReset();
        }

        using var ecdsa = ECDsa.Create();
        ecdsa.ImportFromPem(m_PublicKeyPem);
        if (ecdsa.KeySize != 256) return false;
        return ecdsa.VerifyHash(hash, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation) ||
               ecdsa.VerifyHash(hash, signature, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>A version usable as a folder name: letters, digits, ".", "-", "_", not starting with ".".</summary>
    public static bool isVersionName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || name[0] == '.') return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_')) return false;
        return true;
    }

    /// <summary>The program a versions folder starts: the first line of its run file, inside the folder; null when none.</summary>
    public static string? runPath(string folder)
    {
        var full = Path.GetFullPath(folder);
        var runFile = Path.Combine(full, c_RunFile);
        if (!System.IO.File.Exists(runFile)) return null;
        var line = System.IO.File.ReadLines(runFile).FirstOrDefault()?.Trim();
        if (string.IsNullOrEmpty(line) || Path.IsPathRooted(line)) return null;
        var program = Path.GetFullPath(Path.Combine(full, line));
        if (!program.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return System.IO.File.Exists(program) ? program : null;
    }

    private const string c_PartialMark = ".partial-";
    private const string c_OldMark = ".old-";

    /// <summary>
    /// At start: removes what an installation killed half-way left in the versions folder (".V.partial-*" staging
    /// folders, ".V.old-*" folders of a replaced version), putting a replaced version back where its folder is
    /// missing. Returns how many folders it removed or restored; never throws.
    /// </summary>
    public static int tidyVersionsFolder(string versionsFolder)
    {
        var done = 0;
        try
        {
            if (!Directory.Exists(versionsFolder)) return 0;
            foreach (var dir in Directory.GetDirectories(versionsFolder, ".*"))
            {
                var name = Path.GetFileName(dir);
                var old = name.LastIndexOf(c_OldMark, StringComparison.Ordinal);
                if (name.LastIndexOf(c_PartialMark, StringComparison.Ordinal) > old)
                {
                    // a staging folder: removed below
                }
                else if (old > 1)
                {
                    var version = name[1..old];
                    var target = Path.Combine(versionsFolder, version);
                    if (isVersionName(version) && !Directory.Exists(target))
                    {
                        Directory.Move(dir, target);
                        Log.Warn("update: " + version + " put back from an installation that was cut short");
                        done++;
                        continue;
                    }
                }
                else
                {
                    continue;
                }
                Directory.Delete(dir, true);
                Log.Info("update: removed " + name + " left by an installation that was cut short");
                done++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("update: the versions folder " + versionsFolder + " could not be tidied: " + ex.Message);
        }
        return done;
    }

    /// <summary>Checks the signature again (the file may have changed since it was verified) and unpacks it.</summary>
    internal string? unpack(string filePath)
    {
        var version = Path.GetFileName(filePath);
        if (!isVersionName(version))
        {
            Log.Error("update install: '" + version + "' is not a version name");
            return null;
        }
        // the archive is opened once: what is checked is what is unpacked
        using var s = openRead(filePath);
        if (!checkSignature(filePath, s, null))
        {
            Log.Error("update install: the signature of " + filePath + " does not hold");
            return null;
        }
        s.Position = 0;

        Directory.CreateDirectory(m_VersionsFolder);
        var target = Path.Combine(m_VersionsFolder, version);
        var staging = Path.Combine(m_VersionsFolder, "." + version + c_PartialMark + Guid.NewGuid().ToString("N"));
        try
        {
            using (var zip = new ZipArchive(s, ZipArchiveMode.Read, leaveOpen: true))
                zip.ExtractToDirectory(staging, overwriteFiles: false);
            if (runPath(staging) is null)
            {
                Log.Error("update install: the package has no usable " + c_RunFile);
                return null;
            }
            // the switch is one rename: the version's folder is whole before it and whole after it
            if (!Directory.Exists(target))
            {
                Directory.Move(staging, target);
            }
            else if (!DirectorySwap.TryExchange(staging, target))
            {
                // no exchange on this system: the old folder steps aside first; a start after a kill between
                // the two renames finds it beside the missing version and puts it back (tidyVersionsFolder)
                var aside = Path.Combine(m_VersionsFolder, "." + version + c_OldMark + Guid.NewGuid().ToString("N"));
                Directory.Move(target, aside);
                Directory.Move(staging, target);
                staging = aside;
            }
            // staging now holds the replaced version, if any: removed below
            Log.Info("update " + version + " installed into " + target);
            return target;
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
        }
    }
}
