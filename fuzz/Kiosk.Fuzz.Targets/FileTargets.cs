using System.Text;
using System.Text.Json;
using Kelvane.Locale;
using Kelvane.Serializer;
using Kiosk.service;
using Microsoft.Data.Sqlite;
using Platform.Storage;

namespace Kiosk.Fuzz;

/// <summary>Files the kiosk reads: strings files, record files, the settings store's protected values.</summary>
internal static class FileTargets
{
    /// <summary>A strings file, decoded as a pack's text is; the reader refuses nothing (it stops at a broken entry).</summary>
    public static void Strings(byte[] input)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        LocaleManager.parserLocalizedStrings(new UTF8Encoding(false).GetString(input).TrimStart('\uFEFF'), texts);
    }

    /// <summary>
    /// A record file read record by record, as the serializer's worker does: the first byte picks a new
    /// record or an existing one to fill. Its refusal: the exceptions of a missing, cut or undecodable record.
    /// </summary>
    public static void Records(byte[] input)
    {
        if (input.Length == 0) return;
        using var s = new MemoryStream(input, 1, input.Length - 1, writable: false);
        var info = new serializedFileInfo { path = "fuzz.rec" };
        try
        {
            while (s.Position < s.Length)
            {
                info.so = (input[0] & 1) == 0 ? typeof(APIDivinatePoe) : new APIDivinationStick();
                SerializedFileManager.read(s, info);
            }
        }
        catch (Exception ex) when (ex is EndOfStreamException or JsonException or DecoderFallbackException)
        {
        }
    }

    /// <summary>
    /// The settings store's protected values: the first byte picks what the rest is. 0: the stored sealed
    /// value of a key. 1: the key file (a value was sealed under the real one). 2: a text stored and read
    /// back (it must come back the same). The store's refusal: the default value.
    /// </summary>
    public static void Protected(byte[] input)
    {
        if (input.Length == 0) return;
        var rest = input.AsSpan(1).ToArray();
        var w = ProtectedWorkplace.Get();
        switch (input[0] % 3)
        {
            case 0:
                w.StoreRaw("pass", rest);
                _ = w.Store.GetProtectedString("pass", "none");
                break;
            case 1:
                w.Store.SetProtectedString("pass", "1688");
                System.IO.File.WriteAllBytes(w.KeyPath, rest);
                _ = w.Store.GetProtectedString("pass", "none");
                System.IO.File.WriteAllBytes(w.KeyPath, w.RealKey);
                break;
            default:
                var text = Encoding.UTF8.GetString(rest);
                if (w.Store.SetProtectedString("pass", text) && w.Store.GetProtectedString("pass", "none") != text)
                    throw new InvalidOperationException("a protected value did not come back as stored");
                break;
        }
    }

    private sealed class ProtectedWorkplace
    {
        private static ProtectedWorkplace? s_Live;
        private readonly string m_Connection;

        public SettingsStore Store { get; }
        public string KeyPath { get; }
        public byte[] RealKey { get; }

        private ProtectedWorkplace()
        {
            var dir = FuzzFolders.Make("settings");
            Store = new SettingsStore(dir);
            KeyPath = Path.Combine(dir, SettingsStore.KeyFileName);
            Store.SetProtectedString("pass", "1688");
            RealKey = System.IO.File.ReadAllBytes(KeyPath);
            m_Connection = new SqliteConnectionStringBuilder { DataSource = Store.DatabasePath }.ToString();
        }

        public static ProtectedWorkplace Get() => s_Live ??= new ProtectedWorkplace();

        /// <summary>Puts a sealed value into the database as another program (or a damaged disk) would.</summary>
        public void StoreRaw(string key, byte[] value)
        {
            using var raw = new SqliteConnection(m_Connection);
            raw.Open();
            using var c = raw.CreateCommand();
            c.CommandText = "INSERT INTO settings (key, kind, value) VALUES ($key, 2, $value) " +
                            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            c.Parameters.AddWithValue("$key", key);
            c.Parameters.AddWithValue("$value", value);
            c.ExecuteNonQuery();
        }
    }
}
