using System.Security.Cryptography;

namespace DivinationService.Storage;

/// <summary>
/// The machine's own key for the answers' keyed hash: made at first start in the data folder,
/// readable by the service's user only (also when an earlier start or a hand left it otherwise),
/// never part of the sources.
/// </summary>
public static class SecretKey
{
    public const string FileName = "answer.key";
    const int Length = 32;

    /// <summary>A new key.</summary>
    public static byte[] Create() => RandomNumberGenerator.GetBytes(Length);

    public static byte[] LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == Length)
            {
                OwnerOnly.File(path);
                return existing;
            }
            // A truncated or foreign file: answers would not be stable anyway, make a new key.
            File.Delete(path);
        }
        var key = Create();
        try
        {
            using var fs = new FileStream(path, OwnerOnly.NewFile(FileMode.CreateNew, FileAccess.Write));
            fs.Write(key);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another instance on the same folder made it first: use theirs.
            var theirs = File.ReadAllBytes(path);
            if (theirs.Length == Length) return theirs;
            throw;
        }
        return key;
    }
}
