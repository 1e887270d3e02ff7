/*
 * Tests SettingsStore against a real SQLite file and key file in a temporary folder. StoreFolder
 * owns that folder, opens stores on it and gathers what the static Diagnostic and
 * ProtectedValueSeen events report. A typical test writes through one store, then looks through
 * another store, a separate SQLite connection or the raw file bytes, so that it checks what
 * reached the disk and not what the first store remembers. Failure tests close the store, damage
 * the folder and open it again. The hooks and the default store are shared by the process, so they
 * are released or put back after use.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Platform.Storage;

namespace Platform.Tests.Storage;

/// <summary>A temporary data folder, plus everything the store's static hooks reported meanwhile.</summary>
public sealed class StoreFolder : IDisposable
{
    /// <summary>
    /// The events are static and report for whichever store raised them, so a StoreFolder hears
    /// other stores in the process too, until Dispose unsubscribes it.
    /// </summary>
    public StoreFolder()
    {
        Path = Directory.CreateTempSubdirectory("settings-test-").FullName;
        SettingsStore.Diagnostic += OnDiagnostic;
        SettingsStore.ProtectedValueSeen += OnSeen;
    }

    public string Path { get; }

    public List<string> Diagnostics { get; } = new();

    public List<string> Seen { get; } = new();

    public string DatabasePath => System.IO.Path.Combine(Path, SettingsStore.DatabaseFileName);

    public string KeyPath => System.IO.Path.Combine(Path, SettingsStore.KeyFileName);

    /// <summary>
    /// The caller owns the store and has to dispose it before this folder is disposed. Several
    /// stores may be open on the folder at once.
    /// </summary>
    public SettingsStore Open() => new(Path);

    /// <summary>Copies the folder as it is on disk right now, as a kill at this moment would leave it.</summary>
    public string SnapshotOnDisk()
    {
        var copy = Directory.CreateTempSubdirectory("settings-snapshot-").FullName;
        foreach (var file in Directory.GetFiles(Path))
        {
            File.Copy(file, System.IO.Path.Combine(copy, System.IO.Path.GetFileName(file)));
        }
        return copy;
    }

    /// <summary>All bytes SQLite keeps in the folder: the database and any journal, WAL or shm file.</summary>
    public byte[] DatabaseBytes()
    {
        var bytes = new List<byte>();
        foreach (var file in Directory.GetFiles(Path, SettingsStore.DatabaseFileName + "*"))
        {
            // The store may still have the file open for writing; on Windows a reader that does
            // not share write access would be refused.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            bytes.AddRange(memory.ToArray());
        }
        return bytes.ToArray();
    }

    public void Dispose()
    {
        SettingsStore.Diagnostic -= OnDiagnostic;
        SettingsStore.ProtectedValueSeen -= OnSeen;
        // Pooled connections keep the database file open after they are closed, which would stop
        // the folder from being deleted on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(Path, recursive: true);
    }

    private void OnDiagnostic(string message)
    {
        // Stores can report from several threads at once, as in the parallel test, and List is not
        // made for concurrent adds.
        lock (Diagnostics)
        {
            Diagnostics.Add(message);
        }
    }

    private void OnSeen(string value)
    {
        lock (Seen)
        {
            Seen.Add(value);
        }
    }
}

[Collection(PlatformState.Collection)]
public sealed class SettingsStoreTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// SQLite stores text as UTF-8 by default, so a value left in plain text would show up as
    /// exactly these bytes.
    /// </summary>
    private static bool Contains(byte[] haystack, string text) =>
        haystack.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0;

    /// <summary>What a second connection to the file sees: only what is committed.</summary>
    private string? OnDisk(string key)
    {
        // Without pooling the connection really closes at the end of the call and keeps no hold on
        // the file.
        using var c = new SqliteConnection($"Data Source={_folder.DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT value FROM settings WHERE key = $key;";
        command.Parameters.AddWithValue("$key", key);
        // Gives null for a missing key, and also for a number or a blob, since only text comes
        // back as a string.
        return command.ExecuteScalar() as string;
    }

    [Fact]
    public async Task A_value_set_soon_reads_back_at_once_and_is_committed_by_the_worker_in_order()
    {
        using var store = _folder.Open();
        // The triggers are attached to the settings table, so they can only be made once the store
        // has been opened.
        RecordCommits();
        Assert.True(store.SetString("calendar", "lunar"));
        store.SetStringSoon("calendar", "gregorian");
        store.SetStringSoon("calendar", "roc");
        store.SetStringSoon("details", "1|3|1964");
        // The read must see the newest waiting value, whether or not the worker has committed it
        // yet.
        Assert.Equal("roc", store.GetString("calendar"));
        Assert.True(store.HasKey("details"));
        Assert.Equal(0, store.GetInt("details"));   // typed as before: text is not an int
        // The time limit turns a stuck worker into a failed test instead of a run that hangs.
        await store.SoonCommitted.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("roc", OnDisk("calendar"));
        Assert.Equal("1|3|1964", OnDisk("details"));
        // in the order of the calls: the last one, never an earlier one after it (one superseded
        // before its turn may be left out)
        var calendar = Committed("calendar");
        Assert.Equal("roc", calendar[^1]);
        Assert.True(calendar.SequenceEqual(["lunar", "roc"]) || calendar.SequenceEqual(["lunar", "gregorian", "roc"]),
            string.Join(", ", calendar));
    }

    /// <summary>Makes the database record every value it is given, in the order it is given them.</summary>
    private void RecordCommits() => Sql(_folder,
        "CREATE TABLE history (n INTEGER PRIMARY KEY AUTOINCREMENT, key TEXT, value);" +
        "CREATE TRIGGER inserted AFTER INSERT ON settings BEGIN INSERT INTO history (key, value) VALUES (NEW.key, NEW.value); END;" +
        "CREATE TRIGGER updated AFTER UPDATE ON settings BEGIN INSERT INTO history (key, value) VALUES (NEW.key, NEW.value); END;");

    /// <summary>The values committed to a key, first to last (see <see cref="RecordCommits"/>).</summary>
    private List<string> Committed(string key)
    {
        using var c = new SqliteConnection($"Data Source={_folder.DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        // The trigger numbers its rows in rising order, so sorting by n gives the order of the
        // writes.
        command.CommandText = "SELECT value FROM history WHERE key = $key ORDER BY n;";
        command.Parameters.AddWithValue("$key", key);
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read()) values.Add(reader.GetString(0));
        return values;
    }

    [Fact]
    public async Task A_later_change_of_the_key_wins_over_a_value_set_soon_and_saving_commits_what_waits()
    {
        // Declared outside the using block so that SoonCommitted can still be awaited after the
        // store is closed.
        var store = _folder.Open();
        using (store)
        {
            store.SetStringSoon("deleted", "a");
            // The value is still waiting or only just committed here; in both cases the delete has
            // to win, and a late worker must not bring the key back.
            Assert.True(store.DeleteKey("deleted"));
            store.SetStringSoon("overwritten", "a");
            Assert.True(store.SetInt("overwritten", 5));
            store.SetStringSoon("batched", "a");
            Assert.True(store.Batch(b => b.SetString("batched", "b")));
            store.SetStringSoon("kept", "k");
            Assert.False(store.HasKey("deleted"));
            Assert.Equal(5, store.GetInt("overwritten"));
            Assert.Equal("b", store.GetString("batched"));
            // Save commits on the calling thread's time, so the next line can look at the file
            // without waiting for the worker.
            store.Save();
            Assert.Equal("k", OnDisk("kept"));
            // Neither saved nor awaited: only closing the store is left to write it.
            store.SetStringSoon("atClose", "c");
        }
        await store.SoonCommitted.WaitAsync(TimeSpan.FromSeconds(30));   // a worker that comes late changes nothing
        using var reopened = _folder.Open();
        Assert.False(reopened.HasKey("deleted"));
        Assert.Equal(5, reopened.GetInt("overwritten"));
        Assert.Equal("b", reopened.GetString("batched"));
        Assert.Equal("c", reopened.GetString("atClose"));   // committed by the close
        Assert.Empty(_folder.Diagnostics);
    }

    [Fact]
    public void Values_survive_reopening_the_store()
    {
        using (var store = _folder.Open())
        {
            Assert.True(store.SetString("acc", "temple01"));
            Assert.True(store.SetInt("shutdownHour", 22));
            Assert.True(store.SetInt("negative", -7));
            Assert.True(store.SetProtectedString("pwd", "s3cret-pass"));
            Assert.True(store.SetString("debugInfo", "first"));
            // Writes the key a second time, with text outside ASCII, so both replacing a value and
            // its encoding are checked after reopening.
            Assert.True(store.SetString("debugInfo", "second 第二"));
        }

        using var reopened = _folder.Open();
        Assert.Equal("temple01", reopened.GetString("acc"));
        Assert.Equal(22, reopened.GetInt("shutdownHour"));
        Assert.Equal(-7, reopened.GetInt("negative"));
        Assert.Equal("s3cret-pass", reopened.GetProtectedString("pwd"));
        Assert.Equal("second 第二", reopened.GetString("debugInfo"));
        Assert.Empty(_folder.Diagnostics);
    }

    [Fact]
    public void Every_write_is_on_disk_when_the_call_returns()
    {
        using var store = _folder.Open();
        store.SetString("ota", "20261223");
        store.SetProtectedString("pwd", "1234");
        store.SetInt("wakeupHour", 6);
        // Set and then deleted, so that a delete is shown to reach the disk as promptly as a
        // write.
        store.DeleteKey("wakeupHour");

        // No dispose, no Save: a second store on the same folder, and a copy of the files as a kill
        // right now would leave them, both see every call that returned.
        using var second = _folder.Open();
        Assert.Equal("20261223", second.GetString("ota"));
        Assert.Equal("1234", second.GetProtectedString("pwd"));
        Assert.False(second.HasKey("wakeupHour"));

        // The first two stores are still open while the files are copied, so nothing done on
        // closing can have helped the copy.
        var snapshot = _folder.SnapshotOnDisk();
        try
        {
            using var afterKill = new SettingsStore(snapshot);
            Assert.Equal("20261223", afterKill.GetString("ota"));
            Assert.Equal("1234", afterKill.GetProtectedString("pwd"));
            Assert.False(afterKill.HasKey("wakeupHour"));
        }
        finally
        {
            // The store on the copy is already disposed when this runs, but the pool may still
            // hold its files open and block the delete.
            SqliteConnection.ClearAllPools();
            Directory.Delete(snapshot, recursive: true);
        }
    }

    [Fact]
    public void Database_is_durable_per_commit()
    {
        using var store = _folder.Open();
        using var connection = new SqliteConnection($"Data Source={_folder.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        // SQLite records WAL mode in the database file, so a fresh connection would answer "wal"
        // here if the store had switched to it. In "delete" mode the rollback journal is removed
        // at each commit.
        Assert.Equal("delete", (string?)command.ExecuteScalar());
    }

    [Fact]
    public void Values_are_typed_and_missing_keys_give_the_default()
    {
        using var store = _folder.Open();
        store.SetInt("number", 5);
        store.SetString("text", "5");
        store.SetProtectedString("secret", "hidden");

        Assert.Equal("dflt", store.GetString("number", "dflt"));
        // Text is not parsed: the string "5" is no int, so the default comes back.
        Assert.Equal(-1, store.GetInt("text", -1));
        Assert.Equal("dflt", store.GetString("secret", "dflt"));
        Assert.Equal(-1, store.GetInt("secret", -1));
        // It holds the other way round too: a plain value read as protected gives the default, not
        // the plain text.
        Assert.Equal("dflt", store.GetProtectedString("text", "dflt"));
        Assert.Equal("dflt", store.GetString("absent", "dflt"));
        Assert.Equal(9, store.GetInt("absent", 9));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal("", store.GetProtectedString("absent"));

        // The last write decides the kind.
        store.SetString("number", "now text");
        Assert.Equal("now text", store.GetString("number"));
        // The key now holds text, so the int written earlier is gone and GetInt falls back to 0.
        Assert.Equal(0, store.GetInt("number"));
    }

    [Fact]
    public void Keys_and_values_are_data_not_sql()
    {
        using var store = _folder.Open();
        const string key = "x'; DROP TABLE settings; --";
        store.SetString(key, "'); DELETE FROM settings; --");
        store.SetString("other", "kept");
        Assert.Equal("'); DELETE FROM settings; --", store.GetString(key));
        Assert.True(store.HasKey("other"));
        // Differs from the stored key only in its capital X, so keys are compared with regard to
        // case.
        Assert.False(store.HasKey("X'; DROP TABLE settings; --"));
    }

    [Fact]
    public void Delete_key_and_delete_all()
    {
        using var store = _folder.Open();
        store.SetString("a", "1");
        store.SetInt("b", 2);
        store.SetProtectedString("c", "3");

        Assert.True(store.DeleteKey("a"));
        // True means that the delete went through, not that there was a row to remove.
        Assert.True(store.DeleteKey("never-there"));
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        Assert.True(store.HasKey("c"));

        Assert.True(store.DeleteAll());
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));

        // The key file stays, so protected values written afterwards use the same key.
        Assert.True(File.Exists(_folder.KeyPath));
        store.SetProtectedString("c", "again");
        Assert.Equal("again", store.GetProtectedString("c"));
    }

    [Fact]
    public void Protected_value_never_reaches_the_database_or_the_diagnostics()
    {
        const string secret = "Pl41n-Secret-密碼";
        using (var store = _folder.Open())
        {
            // Longer than SQLite's default page of 4096 bytes, so the value spills onto further
            // pages, which the delete below gives back as free space.
            store.SetString("acc", "temple-account" + new string('x', 5000));
            store.SetString("pwd", "placeholder");
            // Overwriting or deleting a plain value leaves no trace of it in free space.
            store.SetProtectedString("pwd", secret + "0");
            store.DeleteKey("acc");
            store.SetProtectedString("pwd", secret);
            Assert.Equal(secret, store.GetProtectedString("pwd"));

            // Damage every protected value so the failure path reports too.
            using var connection = new SqliteConnection($"Data Source={_folder.DatabasePath};Pooling=False");
            connection.Open();
            using var damage = connection.CreateCommand();
            // Puts 40 zero bytes in front of the stored value, so it can no longer be opened and
            // the read below returns the default and reports why.
            damage.CommandText = "UPDATE settings SET value = zeroblob(40) || value WHERE key = 'pwd';";
            damage.ExecuteNonQuery();
            Assert.Equal("", store.GetProtectedString("pwd"));
            Assert.NotEmpty(_folder.Diagnostics);

            Assert.False(Contains(_folder.DatabaseBytes(), secret));
            Assert.False(Contains(_folder.DatabaseBytes(), "placeholder"));
            Assert.False(Contains(_folder.DatabaseBytes(), "temple-account"));
        }

        // Searched again after closing, since closing the store may write to the files too.
        Assert.False(Contains(_folder.DatabaseBytes(), secret));
        // Looks for the first six characters only, so a shortened copy of the value in a message
        // would be found as well.
        Assert.DoesNotContain(_folder.Diagnostics, d => d.Contains(secret.Substring(0, 6), StringComparison.Ordinal));
    }

    [Fact]
    public void Each_write_uses_a_fresh_nonce()
    {
        using var store = _folder.Open();
        store.SetProtectedString("pwd", "same");
        var first = RawValue("pwd");
        store.SetProtectedString("pwd", "same");
        var second = RawValue("pwd");
        Assert.Equal(first.Length, second.Length);
        Assert.NotEqual(first, second);
        // The two stored values share their first byte; the 12 bytes after it are the nonce and
        // must differ although key and text are the same.
        Assert.Equal(first[..1], second[..1]);
        Assert.NotEqual(first.AsSpan(1, 12).ToArray(), second.AsSpan(1, 12).ToArray());
    }

    [Fact]
    public void Key_file_is_owner_only_and_created_once()
    {
        // Unix file modes do not exist on Windows, where reading them throws, so the test ends
        // early there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var store = _folder.Open();
        // The key file comes with the first protected write, neither on opening the store nor on
        // writing plain text.
        Assert.False(File.Exists(_folder.KeyPath));
        store.SetString("plain", "no key needed");
        Assert.False(File.Exists(_folder.KeyPath));

        store.SetProtectedString("pwd", "1234");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_folder.KeyPath));
        var key = File.ReadAllBytes(_folder.KeyPath);
        Assert.Equal(32, key.Length);

        // A second store must pick up the existing key; a new one would make the first store's
        // value unreadable.
        using (var other = _folder.Open())
        {
            other.SetProtectedString("pwd2", "5678");
        }
        Assert.Equal(key, File.ReadAllBytes(_folder.KeyPath));
        Assert.Empty(_folder.Diagnostics);
        // No temporary key files left behind.
        Assert.Equal(
            new[] { SettingsStore.DatabaseFileName, SettingsStore.KeyFileName },
            Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order().ToArray());
    }

    [Fact]
    public void A_key_file_readable_by_others_is_restricted_and_reported()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using (var store = _folder.Open())
        {
            store.SetProtectedString("pwd", "1234");
        }
        File.SetUnixFileMode(_folder.KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using var reopened = _folder.Open();
        Assert.Equal("1234", reopened.GetProtectedString("pwd"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_folder.KeyPath));
        // Exactly one report: the file mode was corrected, and the value itself was read without
        // trouble.
        Assert.Single(_folder.Diagnostics);
    }

    /// <summary>
    /// Each row is a name and an action that runs while no store is open. Moving "other" to "pwd"
    /// leaves the bytes intact and must still fail, so a protected value is tied to its key name.
    /// The flips hit byte 30, in the cipher text, and byte 14, which lies just behind the nonce at
    /// 1 to 12. Cutting to 10 bytes leaves not even a whole nonce.
    /// </summary>
    public static TheoryData<string, Action<StoreFolder>> Damage => new()
    {
        { "key file truncated", f => File.WriteAllBytes(f.KeyPath, new byte[5]) },
        { "key file replaced", f => File.WriteAllBytes(f.KeyPath, new byte[32]) },
        { "key file deleted", f => File.Delete(f.KeyPath) },
        { "value moved to another key", f => Sql(f, "DELETE FROM settings WHERE key = 'pwd'; UPDATE settings SET key = 'pwd' WHERE key = 'other';") },
        { "cipher text flipped", f => FlipByte(f, 30) },
        { "tag flipped", f => FlipByte(f, 14) },
        { "value truncated", f => Sql(f, "UPDATE settings SET value = substr(value, 1, 10) WHERE key = 'pwd';") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Unusable_protected_value_gives_the_default_and_a_diagnostic(string what, Action<StoreFolder> damage)
    {
        using (var store = _folder.Open())
        {
            store.SetProtectedString("pwd", "original-password");
            store.SetProtectedString("other", "other-password");
        }
        damage(_folder);
        // Null when the damage was deleting the key file.
        var keyBefore = File.Exists(_folder.KeyPath) ? File.ReadAllBytes(_folder.KeyPath) : null;

        using var reopened = _folder.Open();
        Assert.Equal("fallback", reopened.GetProtectedString("pwd", "fallback"));
        Assert.NotEmpty(_folder.Diagnostics);
        // Both stored values contain this word, so one check covers a leak of either.
        Assert.DoesNotContain(_folder.Diagnostics, d => d.Contains("password", StringComparison.Ordinal));

        // True only for the five-byte key file: null does not match the pattern, and the other
        // cases keep 32 bytes.
        if (keyBefore is { Length: not 32 })
        {
            // A damaged key file is reported, never silently replaced.
            Assert.False(reopened.SetProtectedString("pwd", "new-password"));
            Assert.Equal(keyBefore, File.ReadAllBytes(_folder.KeyPath));
        }
    }

    [Fact]
    public void A_batch_commits_all_its_changes_as_one_transaction()
    {
        using var store = _folder.Open();
        store.SetString("acc", "old01");
        store.SetInt("wakeupHour", 6);
        // The batch mixes plain, protected and int writes with a delete, and the store is still
        // open when the second one reads the result.
        Assert.True(store.Batch(b => b
            .SetString("acc", "new01")
            .SetProtectedString("pwd", "4321")
            .SetInt("shutdownHour", 22)
            .DeleteKey("wakeupHour")));

        using var reopened = _folder.Open();
        Assert.Equal(("new01", "4321", 22, false),
            (reopened.GetString("acc"), reopened.GetProtectedString("pwd"), reopened.GetInt("shutdownHour"), reopened.HasKey("wakeupHour")));
        // The key exists but is protected, so the plain getter gives its default.
        Assert.Equal("", reopened.GetString("pwd"));
        Assert.Contains("4321", _folder.Seen);
        Assert.False(Contains(_folder.DatabaseBytes(), "4321"));
    }

    /// <summary>
    /// The two rows fail at different points: the first while a value is being sealed, the second
    /// inside the database transaction. The trigger refuses only wakeupMinute, which the batch sets
    /// last, so the earlier changes have to be rolled back.
    /// </summary>
    public static TheoryData<string, Action<StoreFolder>> BatchFailure => new()
    {
        // the protected value cannot be sealed: the changes before it are not written either
        { "key file unusable", f => File.WriteAllBytes(f.KeyPath, new byte[5]) },
        // the database refuses the last change, after the others went into the transaction
        { "last write refused", f => Sql(f, "CREATE TRIGGER refuse BEFORE INSERT ON settings WHEN NEW.key = 'wakeupMinute' BEGIN SELECT RAISE(ABORT, 'refused'); END;") },
    };

    [Theory]
    [MemberData(nameof(BatchFailure))]
    public void A_batch_that_fails_anywhere_leaves_every_old_value(string what, Action<StoreFolder> failure)
    {
        using (var store = _folder.Open())
        {
            store.SetString("acc", "old01");
            store.SetProtectedString("pwd", "1111");
            store.SetInt("shutdownHour", 21);
        }
        failure(_folder);

        using var reopened = _folder.Open();
        Assert.False(reopened.Batch(b => b
            .SetString("acc", "new01")
            .SetProtectedString("pwd", "2222")
            .SetInt("shutdownHour", 22)
            .DeleteKey("debugInfo")
            .SetInt("wakeupMinute", 30)), what);
        Assert.NotEmpty(_folder.Diagnostics);
        Assert.Equal("old01", reopened.GetString("acc"));
        Assert.Equal(21, reopened.GetInt("shutdownHour"));
        // This key was not there before the batch, so finding it would mean a partly written
        // batch.
        Assert.False(reopened.HasKey("wakeupMinute"));
        // In the other case the key file is damaged, so the old value cannot be read back whatever
        // the batch did.
        if (what == "last write refused") Assert.Equal("1111", reopened.GetProtectedString("pwd"));
    }

    [Fact]
    public void A_key_file_removed_while_running_is_noticed_at_once()
    {
        using var store = _folder.Open();
        store.SetProtectedString("pwd", "old");
        File.Delete(_folder.KeyPath);

        // The store that wrote the value must not go on using a key it remembers once the file is
        // gone.
        Assert.Equal("gone", store.GetProtectedString("pwd", "gone"));
        // Writing works again under a new key, which the reopened store reads from disk. The old
        // value stays lost.
        Assert.True(store.SetProtectedString("pwd", "new"));

        using var reopened = _folder.Open();
        Assert.Equal("new", reopened.GetProtectedString("pwd"));
    }

    [Fact]
    public void Protected_values_are_announced_for_redaction()
    {
        using var store = _folder.Open();
        store.SetProtectedString("pwd", "written-secret");
        store.SetProtectedString("empty", "");
        // The empty protected value is not announced, so only one entry is expected.
        Assert.Equal(new[] { "written-secret" }, _folder.Seen);

        using var other = _folder.Open();
        // Cleared so that the next entry can only come from reading: this store did not write the
        // value itself.
        _folder.Seen.Clear();
        Assert.Equal("written-secret", other.GetProtectedString("pwd"));
        Assert.Equal(new[] { "written-secret" }, _folder.Seen);

        store.SetString("plain", "not a secret");
        store.GetString("plain");
        // Writing and reading a plain value adds nothing to the list.
        Assert.Equal(new[] { "written-secret" }, _folder.Seen);
    }

    [Fact]
    public void Calls_from_many_threads_are_safe()
    {
        using var store = _folder.Open();
        // Each index uses its own key names, so a write can be read back and compared at once
        // while the others work on the same store.
        Parallel.For(0, 8, thread =>
        {
            for (var i = 0; i < 25; i++)
            {
                store.SetInt($"t{thread}.{i}", i);
                store.SetProtectedString($"p{thread}", $"v{i}");
                Assert.Equal(i, store.GetInt($"t{thread}.{i}", -1));
                Assert.Equal($"v{i}", store.GetProtectedString($"p{thread}"));
            }
        });
        Assert.Empty(_folder.Diagnostics);
        // The last index is 7 and its last round is 24, so this reads the final int written for
        // it.
        Assert.Equal(24, store.GetInt("t7.24", -1));
    }

    [Fact]
    public void Default_store_can_be_pointed_at_a_folder_and_reset()
    {
        // The default folder is a static setting, so it is remembered here and put back at the
        // end.
        var previous = SettingsStore.DefaultDataFolder;
        try
        {
            var store = SettingsStore.UseDefaultFolder(_folder.Path);
            Assert.Same(store, SettingsStore.Default);
            SettingsStore.Default.SetString("acc", "temple");

            SettingsStore.ResetDefault();
            // Resetting disposes the old default store; a reference kept from before is no longer
            // usable.
            Assert.Throws<ObjectDisposedException>(() => store.GetString("acc"));
            // The next access opens a new store on the same folder, which is why the value is
            // still found below.
            Assert.NotSame(store, SettingsStore.Default);
            Assert.Equal("temple", SettingsStore.Default.GetString("acc"));
        }
        finally
        {
            // Closes the default store first, so it lets go of the temporary folder before that is
            // deleted and the next access uses the restored one.
            SettingsStore.ResetDefault();
            SettingsStore.DefaultDataFolder = previous;
        }
    }

    /// <summary>
    /// Returns the stored bytes without opening them. The key has to exist and hold a blob; a text
    /// or number value fails the cast.
    /// </summary>
    private byte[] RawValue(string key)
    {
        using var connection = new SqliteConnection($"Data Source={_folder.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM settings WHERE key = $key;";
        command.Parameters.AddWithValue("$key", key);
        return (byte[])command.ExecuteScalar()!;
    }

    private static void FlipByte(StoreFolder folder, int index)
    {
        using var connection = new SqliteConnection($"Data Source={folder.DatabasePath};Pooling=False");
        connection.Open();
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT value FROM settings WHERE key = 'pwd';";
        var value = (byte[])read.ExecuteScalar()!;
        // Flips the lowest bit, for example 0x41 to 0x40, so the byte is sure to change while the
        // length stays the same. The index has to lie inside the value.
        value[index] ^= 0x01;
        using var write = connection.CreateCommand();
        write.CommandText = "UPDATE settings SET value = $value WHERE key = 'pwd';";
        write.Parameters.AddWithValue("$value", value);
        write.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs the text as it stands on a connection of its own, past the store. It may hold several
    /// statements separated by semicolons, and takes no parameters, so it is meant for fixed SQL
    /// only.
    /// </summary>
    private static void Sql(StoreFolder folder, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={folder.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
