using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kelvane.Native;
using Kelvane.Ota;
using Kiosk.kiosk;

namespace Kiosk.Fuzz;

/// <summary>The update cycle's inputs: the version list, a package and its signature file.</summary>
internal static class UpdateTargets
{
    private const string c_Version = "20261231";

    /// <summary>The list as the update cycle reads it (UTF-8, entries of version, length, hash); it refuses nothing.</summary>
    public static void VersionList(byte[] input)
    {
        var into = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        UpdateCycle.readVersionList(Encoding.UTF8.GetString(input), into);
        if (into.Count > 0) _ = into.Keys.Last();
    }

    /// <summary>The bytes as a package, signed with the key the installer trusts, then installed.</summary>
    public static void Package(byte[] input)
    {
        var w = Workplace.Get();
        System.IO.File.WriteAllBytes(w.PackagePath, input);
        System.IO.File.WriteAllText(w.PackagePath + DesktopOta.c_SignatureExtension, w.Sign(input));
        w.Install();
    }

    /// <summary>A good package with the bytes as its signature file.</summary>
    public static void Signature(byte[] input)
    {
        var w = Workplace.Get();
        System.IO.File.WriteAllBytes(w.PackagePath, w.GoodPackage);
        System.IO.File.WriteAllBytes(w.PackagePath + DesktopOta.c_SignatureExtension, input);
        w.Install();
    }

    private sealed class Workplace
    {
        private static Workplace? s_Live;
        private readonly ECDsa m_Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        private readonly DesktopOta m_Ota;
        private readonly string m_Versions;

        public string PackagePath { get; }
        public byte[] GoodPackage { get; }

        private Workplace()
        {
            var root = FuzzFolders.Make("update");
            m_Versions = Path.Combine(root, "versions");
            Directory.CreateDirectory(Path.Combine(root, "ota"));
            PackagePath = Path.Combine(root, "ota", c_Version);
            m_Ota = new DesktopOta(m_Versions, m_Key.ExportSubjectPublicKeyInfoPem());
            using var zip = new MemoryStream();
            using (var a = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
            {
                using (var s = new StreamWriter(a.CreateEntry(DesktopOta.c_RunFile).Open())) s.Write("bin/kiosk\n");
                using (var s = a.CreateEntry("bin/kiosk").Open()) s.Write("#!/bin/sh\n"u8);
            }
            GoodPackage = zip.ToArray();
        }

        public static Workplace Get() => s_Live ??= new Workplace();

        public string Sign(byte[] package) =>
            Convert.ToBase64String(m_Key.SignHash(SHA256.HashData(package), DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

        /// <summary>As the installer's worker: a folder or null; the exceptions it catches and logs are refusals too.</summary>
        public void Install()
        {
            try
            {
                var folder = m_Ota.unpack(PackagePath);
                if (folder is not null && DesktopOta.runPath(folder) is null)
                    throw new InvalidOperationException("an installed version without a program to start: " + folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or FormatException
                                           or ArgumentException or InvalidDataException or NotSupportedException)
            {
            }
            finally
            {
                if (Directory.Exists(m_Versions)) Directory.Delete(m_Versions, true);
            }
        }
    }
}
