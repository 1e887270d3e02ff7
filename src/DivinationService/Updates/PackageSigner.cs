using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace DivinationService.Updates;

/// <summary>
/// Signs the published update packages: an ECDSA P-256 key made at first start in the folder "signing" of
/// the data folder ("update-signing.key", readable by the service's user only, put right at every start, never part of the sources;
/// a folder of its own, so that it is never listed even when the packages folder is the data folder), its
/// public half beside it as PEM ("update-signing.pub.pem") for the kiosks' settings. A package's signature is
/// the Base64 text of the IEEE P1363 signature over the SHA-256 of the file, served as "ato/VERSION.sig".
/// </summary>
public sealed class PackageSigner : IDisposable
{
    public const string KeyFileName = "update-signing.key";
    public const string PublicKeyFileName = "update-signing.pub.pem";
    public const string FolderName = "signing";

    readonly ECDsa _key;
    readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Signature)> _signatures = new();

    PackageSigner(ECDsa key)
    {
        _key = key;
        PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>The public key as PEM ("PUBLIC KEY").</summary>
    public string PublicKeyPem { get; }

    public static PackageSigner LoadOrCreate(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        Storage.OwnerOnly.Folder(folder);
        var path = Path.Combine(folder, KeyFileName);
        var key = ECDsa.Create();
        if (!TryLoad(key, path))
        {
            key.Dispose();
            key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var temp = path + ".new";
            // A leftover of an earlier try keeps its mode when opened again: made anew with the owner's.
            File.Delete(temp);
            using (var fs = new FileStream(temp, Storage.OwnerOnly.NewFile(FileMode.CreateNew, FileAccess.Write))) fs.Write(key.ExportPkcs8PrivateKey());
            File.Move(temp, path, overwrite: true);
        }
        Storage.OwnerOnly.File(path);
        return WithPublicKeyFile(new PackageSigner(key), folder);
    }

    /// <summary>A new private key (PKCS#8).</summary>
    public static byte[] NewKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportPkcs8PrivateKey();
    }

    /// <summary>
    /// The signer of a private key kept elsewhere (PKCS#8: in a database that several instances share, so that
    /// they all sign alike); its public half is written into the data folder's "signing" as with a key of its own.
    /// </summary>
    public static PackageSigner FromKey(string dataFolder, byte[] pkcs8)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        Storage.OwnerOnly.Folder(folder);
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(pkcs8, out _);
        }
        catch
        {
            key.Dispose();
            throw;
        }
        return WithPublicKeyFile(new PackageSigner(key), folder);
    }

    static PackageSigner WithPublicKeyFile(PackageSigner signer, string folder)
    {
        var publicKey = Path.Combine(folder, PublicKeyFileName);
        File.WriteAllText(publicKey, signer.PublicKeyPem);
        Storage.OwnerOnly.File(publicKey);
        return signer;
    }

    static bool TryLoad(ECDsa key, string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            key.ImportPkcs8PrivateKey(File.ReadAllBytes(path), out _);
            return key.KeySize == 256;
        }
        catch (CryptographicException)
        {
            return false; // damaged: a new key is made
        }
    }

    /// <summary>The signature text of a package file, computed once per file state.</summary>
    public string Sign(string packagePath)
    {
        var file = new FileInfo(packagePath);
        if (_signatures.TryGetValue(file.FullName, out var known) && known.Length == file.Length && known.Written == file.LastWriteTimeUtc)
            return known.Signature;
        byte[] hash;
        using (var s = file.OpenRead()) hash = SHA256.HashData(s);
        string signature;
        lock (_key) signature = Convert.ToBase64String(_key.SignHash(hash, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        _signatures[file.FullName] = (file.Length, file.LastWriteTimeUtc, signature);
        return signature;
    }

    public void Dispose() => _key.Dispose();
}
