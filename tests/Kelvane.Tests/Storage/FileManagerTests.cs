/*
 * Runs the file manager against real folders supplied by FileWorld: a persistent one, a temporary
 * one and one outside both. A request returns a positive id when accepted and a negative number
 * when refused; the work is then done by a worker, and WaitFor steps the host until the report for
 * that id arrives. openFile yields an id that also serves as a handle, on which writeFile,
 * readFile and closeFile answer 1 for accepted and 0 for refused. Asset copies take a further step
 * and stay pending until a native "file" message names them.
 */
using System.Buffers.Binary;
using System.Text;
using Kelvane.Cryptography;
using Kelvane.File;
using Kelvane.Native;
using SysFile = System.IO.File;

namespace Kelvane.Tests.Storage;

/// <summary>
/// xUnit builds a new instance, and so a new FileWorld, for each test case. The tests rely on this:
/// they expect ids to begin at 1 and generated names to follow from that.
/// </summary>
[Collection(PlatformState.Collection)]
public class FileManagerTests : IDisposable
{
    private const string c_Salt = "c2FsdHNhbHQ="; // "saltsalt"

    private readonly FileWorld _w = new();

    public void Dispose() => _w.Dispose();

    private FileManager M => _w.Manager;

    /// <summary>
    /// Each text selects an arm of refuse, so a new entry here needs an arm of the same name or the
    /// test throws.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "copyFile missing", "moveFile missing", "copyFolder missing", "moveFolder missing", "deleteFile missing",
        "deleteFile unnamed", "deleteFolder missing", "encryptFile missing", "decryptFile NON", "copyAssetFile VIDEO",
        "copyAssetFile AUDIO", "operateImageFile COPY", "openFile missing", "openFile unnamed",
    };

    /// <summary>
    /// Makes the one request that the text names and returns its raw result. The existing file is
    /// passed where the refusal must come from something other than a missing source, such as the
    /// cipher NON or a COPY sent to operateImageFile.
    /// </summary>
    private int refuse(string which, string existing)
    {
        var missing = Path.Combine(_w.Outside, "missing");
        return which switch
        {
            "copyFile missing" => M.copyFile(missing, "a", null, "txt", null, false),
            "moveFile missing" => M.moveFile(missing, "a", null, "txt", null, false),
            "copyFolder missing" => M.copyFolder(missing, "a", null, false),
            "moveFolder missing" => M.moveFolder(missing, "a", null, false),
            "deleteFile missing" => M.deleteFile("nothing", null, "txt", null, false),
            "deleteFile unnamed" => M.deleteFile(null, null, null, null, false),
            "deleteFolder missing" => M.deleteFolder("nothing", null, true),
            "encryptFile missing" => M.encryptFile(missing, "a", "k", c_Salt, crypticType.RC4, null, null, null, null, false),
            "decryptFile NON" => M.decryptFile(existing, "a", "k", c_Salt, crypticType.NON, null, null, null, null, false),
            "copyAssetFile VIDEO" => M.copyAssetFile(assetFileType.VIDEO, "v", null, null, null, null, false, 0, 0),
            "copyAssetFile AUDIO" => M.copyAssetFile(assetFileType.AUDIO, "a", null, null, null, null, false, 0, 0),
            "operateImageFile COPY" => M.operateImageFile(existing, operationCommand.COPY, null, null, "png", null, false, [1, 1, true]),
            "openFile missing" => M.openFile("nothing", false, null, "dat", null, false),
            "openFile unnamed" => M.openFile(null, true, null, "dat", null, false),
            _ => throw new ArgumentOutOfRangeException(nameof(which)),
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_request_consumes_no_id_and_the_first_request_gets_1(string which)
    {
        var existing = _w.Source("existing.txt", [1, 2, 3]);
        // Decrypting without a cipher is refused with its own code; the other refusals share -1.
        var expected = which is "decryptFile NON" ? -2 : -1;
        Assert.Equal(expected, refuse(which, existing));
        // Getting 1 here shows that the refused call did not advance the counter, and 2 after it
        // that accepted calls do.
        Assert.Equal(1, M.copyFile(existing, "copy", null, "txt", null, false));
        Assert.Equal(2, M.copyFile(existing, "copy2", null, "txt", null, false));
    }

    [Fact]
    public void A_second_copy_of_a_pending_asset_is_refused_with_minus_2()
    {
        Assert.Equal(1, M.copyAssetFile(assetFileType.RAW, "logo.png", null, null, "png", null, false, 0, 0));
        // The type and size differ from the pending request, yet it is refused: pending assets are
        // told apart by source name alone.
        Assert.Equal(-2, M.copyAssetFile(assetFileType.IMAGE, "logo.png", null, null, "png", null, false, 64, 64));
        // The id is 2 and not 3, because the refusal in between used none.
        Assert.Equal(2, M.copyAssetFile(assetFileType.RAW, "logo2.png", null, null, "png", null, false, 0, 0));
    }

    // the fifth request without a name: copies and moves use their own id, the others the counter before it
    [Theory]
    [InlineData("copy", "txt", "f_5.txt")]
    [InlineData("move", "txt", "f_5.txt")]
    [InlineData("encrypt", null, "f_4")]
    [InlineData("decrypt", null, "f_4")]
    public void An_unnamed_output_is_named_after_the_id(string op, string? ext, string expected)
    {
        var source = _w.Source("plain.bin", Encoding.ASCII.GetBytes("plain"));
        // Four named copies use up ids 1 to 4, so the request under test is number 5. They go to
        // the temporary folder, away from the one that is checked.
        for (var i = 1; i <= 4; i++) Assert.Equal(i, M.copyFile(source, "n" + i, null, "bin", null, true));
        var id = op switch
        {
            "copy" => M.copyFile(source, null, "u", ext, null, false),
            "move" => M.moveFile(source, null, "u", ext, null, false),
            "encrypt" => M.encryptFile(source, null, "key", c_Salt, crypticType.RC4, null, "u", ext, null, false),
            _ => M.decryptFile(source, null, "key", c_Salt, crypticType.RC4, null, "u", ext, null, false),
        };
        Assert.Equal(5, id);
        var report = _w.WaitFor(5);
        Assert.True(report.Ok);
        Assert.Equal("u", report.UserData);
        Assert.Equal(source, report.Data);
        // With id 5, copy and move give f_5.txt and the ciphers f_4; the null extension there also
        // shows that no dot is added.
        var target = Path.Combine(_w.Persistent, expected);
        Assert.Equal(target, report.Path);
        Assert.True(SysFile.Exists(target));
    }

    // {P} persistent-data directory, {T} temporary-cache directory
    [Theory]
    [InlineData("a", "txt", null, false, "{P}/a.txt")]
    [InlineData("a", "tar.gz", "", false, "{P}/a.tar.gz")]
    [InlineData("a", null, "x/y", true, "{T}/x/y/a")]
    [InlineData("a", "b", "/", false, "/a.b")]
    [InlineData("a", "b", "C:\\", false, "C:\\a.b")]
    [InlineData("a", "b", "D:", false, "D:/a.b")]
    [InlineData("a", "b", "/srv/out", true, "/srv/out/a.b")]
    [InlineData("a", "b", "\\share", false, "\\share/a.b")]
    public void File_targets_follow_the_base_folder_and_sub_path_rules(string name, string? ext, string? subPath, bool temp, string expected)
    {
        // A relative sub path is appended to the base that the flag selects, and null or empty
        // means the base itself. One that starts with a slash, a backslash or a drive letter
        // replaces the base, so the flag has no effect on /srv/out. A slash is put before the name
        // unless the sub path already ends in a separator: "C:\" gives C:\a.b but "D:" gives
        // D:/a.b.
        expected = expected.Replace("{P}", _w.Persistent).Replace("{T}", _w.Temporary);
        Assert.Equal(expected, M.targetFilePath(name, ext, subPath, temp));
    }

    [Fact]
    public void Folder_targets_and_retrieved_paths()
    {
        // Folder paths obey the same base and sub path rules, without a name or extension: "ota"
        // is joined to the temporary folder, while /data/ota stands as it is.
        Assert.Equal(_w.Persistent, M.targetFolderPath(null, false));
        Assert.Equal(_w.Temporary + "/ota", M.targetFolderPath("ota", true));
        Assert.Equal("/data/ota", M.targetFolderPath("/data/ota", false));
        Assert.Equal(_w.Temporary, M.retrievePath(null, true));
        Assert.Equal(_w.Persistent + "/a/b", M.retrievePath("a/b", false));
        Assert.Equal("/srv", M.retrievePath("/srv", false));
        Assert.Equal(-1, M.retrieveAvailableSpaceMB(availableType.TOTAL));
    }

    [Fact]
    public void DeleteFolder_logs_its_target_and_removes_the_whole_tree()
    {
        var missing = Path.Combine(_w.Outside, "ota-missing");
        Assert.Equal(-1, M.deleteFolder(missing, null, false));
        // The request was refused, yet its target is in the log, so the line must be written
        // before the check that the folder exists.
        Assert.True(_w.Logged("deleteFolder " + missing));

        var ota = Path.Combine(_w.Outside, "ota");
        Directory.CreateDirectory(Path.Combine(ota, "a", "b"));
        SysFile.WriteAllText(Path.Combine(ota, "a", "b", "pkg.zip"), "zip");
        SysFile.WriteAllText(Path.Combine(ota, "top.txt"), "t");
        var report = _w.WaitFor(M.deleteFolder(ota, "d", false));
        // A delete has no source, so Data is null and the deleted folder is reported in Path.
        Assert.Equal((true, operationCommand.DELETE, ota, (object?)null, (object?)"d"), (report.Ok, report.Op, report.Path, report.Data, report.UserData));
        Assert.False(Directory.Exists(ota));
        Assert.True(_w.Logged("deleteFolder " + ota));

        var file = _w.Source("gone.txt", [1]);
        // The rooted sub path takes the delete out of the persistent folder: "gone", "txt" and the
        // outside folder together name the source file just made.
        var deleted = _w.WaitFor(M.deleteFile("gone", null, "txt", _w.Outside, false));
        Assert.True(deleted.Ok);
        Assert.False(SysFile.Exists(file));
    }

    [Fact]
    public void Creating_a_file_on_a_relative_sub_path_makes_its_folders_under_its_own_base()
    {
        var id = M.openFile("f", true, "open", "dat", "a/b", true);
        var created = _w.WaitFor(id);
        Assert.Equal((true, operationCommand.CREATE, (object?)"open"), (created.Ok, created.Op, created.UserData));
        Assert.True(SysFile.Exists(Path.Combine(_w.Temporary, "a", "b", "f.dat")));
        // Guards against making the folders under one base and the file under the other.
        Assert.False(Directory.Exists(Path.Combine(_w.Persistent, "a")));
        Assert.True(M.fileExistent("f", "dat", "a/b", true));
        Assert.False(M.fileExistent("f", "dat", "a/b", false));
    }

    [Fact]
    public void A_busy_handle_refuses_a_second_write_and_a_close_waits_for_the_write()
    {
        var id = M.openFile("h", true, "open", "txt", null, false);
        // The handle is busy until its create has been reported, so the first write has to wait
        // for this.
        _w.WaitFor(id, operationCommand.CREATE);
        Assert.Equal(1, M.writeFile(id, Encoding.ASCII.GetBytes("hello"), "w1", -1));
        // No frame is stepped after the first write, so the handle still counts as busy and both
        // this write and the read below are refused. Nothing is queued for them.
        Assert.Equal(0, M.writeFile(id, Encoding.ASCII.GetBytes("again"), "w2", -1));
        Assert.Equal(0, M.readFile(id, "r", -1));
        // Unlike a read or write, a close is accepted on a busy handle and takes effect after the
        // pending write.
        Assert.Equal(1, M.closeFile(id, "c"));
        _w.WaitFor(id, operationCommand.CLOSE);

        // Neither w2 nor r appears, so a refused call leaves no report behind. The order also
        // proves that the close did not overtake the write.
        Assert.Equal(
            new[] { (operationCommand.CREATE, (object?)"open"), (operationCommand.WRITE, "w1"), (operationCommand.CLOSE, "c") },
            _w.Reports.Select(r => (r.Op, r.UserData)).ToArray());
        Assert.All(_w.Reports, r => Assert.True(r.Ok));
        Assert.All(_w.Reports, r => Assert.Null(r.Data));
        Assert.Equal("hello", SysFile.ReadAllText(Path.Combine(_w.Persistent, "h.txt")));
        // Once the close is reported the id no longer names a handle, and further calls answer 0.
        Assert.Equal(0, M.writeFile(id, [1], null, -1));
        Assert.Equal(0, M.closeFile(id, null));
    }

    [Fact]
    public void Reads_come_in_1024_byte_pieces_at_an_offset_and_end_with_no_data()
    {
        // The pattern repeats every 251 bytes, which does not divide 1024. The second piece
        // therefore starts with 20 and not 0, and a read from the wrong place would show.
        var content = Enumerable.Range(0, 1500).Select(i => (byte)(i % 251)).ToArray();
        SysFile.WriteAllBytes(Path.Combine(_w.Outside, "r.bin"), content);
        var id = M.openFile("r", false, null, "bin", _w.Outside, false);
        _w.WaitFor(id, operationCommand.OPEN);

        // Queues one read and returns the data of its report, null at the end of the file. All
        // reads on a handle report the same id, so they are told apart by the tag, which must be
        // unique within the test.
        byte[]? read(long offset, string tag)
        {
            Assert.Equal(1, M.readFile(id, tag, offset));
            Assert.True(_w.Host.StepUntilReal(() => _w.Reports.Any(r => Equals(r.UserData, tag)), TimeSpan.FromSeconds(20)));
            var report = _w.Reports.Single(r => Equals(r.UserData, tag));
            Assert.Equal((true, operationCommand.READ), (report.Ok, report.Op));
            return (byte[]?)report.Data;
        }

        Assert.Equal(content[..1024], read(0, "first"));
        // An offset of -1 carries on where the last read stopped. Of 1500 bytes the first read
        // takes 1024, this one the remaining 476, and the next finds nothing and reports null,
        // still as a success.
        Assert.Equal(content[1024..], read(-1, "rest"));
        Assert.Null(read(-1, "end"));
        // An explicit offset moves the position back after the end was reached; a full piece from
        // 100 ends before 1124.
        Assert.Equal(content[100..1124], read(100, "middle"));

        // a write at an offset, then the same bytes read back
        Assert.Equal(1, M.writeFile(id, [9, 9, 9], "patch", 1499));
        Assert.True(_w.Host.StepUntilReal(() => _w.Reports.Any(r => Equals(r.UserData, "patch")), TimeSpan.FromSeconds(20)));
        Assert.Equal(new byte[] { 9, 9, 9 }, read(1499, "patched"));
    }

    [Fact]
    public void A_failed_handle_operation_ends_the_handle()
    {
        var id = M.openFile("bad", true, null, "dat", null, false);
        _w.WaitFor(id, operationCommand.CREATE);
        // The offset is not checked when the request is made: -5 is accepted with 1 and fails only
        // at the worker.
        Assert.Equal(1, M.writeFile(id, [1, 2], "w", -5));
        var report = _w.WaitFor(id, operationCommand.WRITE);
        Assert.False(report.Ok);
        Assert.True(_w.Logged("Kelvane.File.FileManager.fileOPThread WRITE ERROR:"));
        // The failure has already removed the handle, so no close is needed and even a close
        // answers 0.
        Assert.Equal(0, M.writeFile(id, [1], null, -1));
        Assert.Equal(0, M.readFile(id, null, -1));
        Assert.Equal(0, M.closeFile(id, null));
        // the worker carries on, and the file is not held open
        _w.WaitFor(M.deleteFile("bad", null, "dat", null, false));
        Assert.False(SysFile.Exists(Path.Combine(_w.Persistent, "bad.dat")));
    }

    /// <summary>
    /// Cipher, gap as text, and file size. The sizes include an empty file and lengths one byte
    /// over 2048 and 4096, where an error at a block edge would show; the gaps include 0.
    /// </summary>
    public static TheoryData<crypticType, string?, int> Ciphers => new()
    {
        { crypticType.RC4, null, 5000 },
        { crypticType.RC4, null, 0 },
        { crypticType.DISCRETERC4, "3", 5000 },
        { crypticType.DISCRETERC4, "0", 2049 },
        { crypticType.DISCRETERC4, "2048", 4097 },
        { crypticType.DISCRETERC4, "1", 100 },
    };

    [Theory]
    [MemberData(nameof(Ciphers))]
    public void Encrypting_writes_the_cipher_of_the_derived_key_and_decrypting_restores_the_file(crypticType cryptic, string? gap, int size)
    {
        var plain = new byte[size];
        // Seeded with the size, so a row gets the same bytes on each run and a failure can be
        // repeated.
        new Random(size).NextBytes(plain);
        var source = _w.Source("plain.bin", plain);

        // The folders vault and in do not exist yet; the operation has to make them.
        var enc = _w.WaitFor(M.encryptFile(source, "sealed", "廟方金鑰", c_Salt, cryptic, gap, "e", "bin", "vault/in", false));
        Assert.Equal((true, operationCommand.ENCRYPT, (object?)source, (object?)"e"), (enc.Ok, enc.Op, enc.Data, enc.UserData));
        var sealedPath = Path.Combine(_w.Persistent, "vault", "in", "sealed.bin");
        Assert.Equal(sealedPath, enc.Path);

        // The expected bytes are built here without the manager: the salt is decoded from base64,
        // a 32-byte key is derived, and the cipher is applied to the whole file in one call.
        var key = PBKDF.PBKDF2("廟方金鑰", Convert.FromBase64String(c_Salt), 32);
        RC4 cipher = cryptic == crypticType.RC4 ? new RC4(key) : new discreteRC4(key, int.Parse(gap!));
        // The cipher gets a copy, so plain stays intact for the comparison after decryption
        // whatever encrypt does to its argument.
        Assert.Equal(cipher.encrypt((byte[])plain.Clone()), SysFile.ReadAllBytes(sealedPath));

        var dec = _w.WaitFor(M.decryptFile(sealedPath, "open", "廟方金鑰", c_Salt, cryptic, gap, "d", "bin", null, true));
        Assert.Equal((true, operationCommand.DECRYPT), (dec.Ok, dec.Op));
        Assert.Equal(plain, SysFile.ReadAllBytes(Path.Combine(_w.Temporary, "open.bin")));
    }

    [Fact]
    public void Encrypting_a_file_onto_itself_transforms_it_instead_of_emptying_it()
    {
        // Two characters of three UTF-8 bytes each, 2000 times, give 12,000 bytes.
        var plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("籤詩", 2000)));
        var source = _w.Source("self.bin", plain);
        // Name, extension and rooted sub path resolve to the source itself. Opening the target for
        // writing before the source was read would leave nothing to encrypt.
        var report = _w.WaitFor(M.encryptFile(source, "self", "k", c_Salt, crypticType.RC4, null, null, "bin", _w.Outside, false));
        Assert.True(report.Ok);
        var expected = new RC4(PBKDF.PBKDF2("k", Convert.FromBase64String(c_Salt), 32)).encrypt((byte[])plain.Clone());
        Assert.Equal(expected, SysFile.ReadAllBytes(source));
        // One file left means that no working file stays beside the result.
        Assert.Single(Directory.GetFiles(_w.Outside));

        _w.WaitFor(M.decryptFile(source, "self", "k", c_Salt, crypticType.RC4, null, null, "bin", _w.Outside, false));
        Assert.Equal(plain, SysFile.ReadAllBytes(source));
    }

    [Theory]
    [InlineData("not base64!", crypticType.RC4, null)]
    [InlineData(c_Salt, crypticType.DISCRETERC4, "three")]
    [InlineData(c_Salt, crypticType.DISCRETERC4, null)]
    public void A_bad_salt_or_gap_fails_the_operation_leaves_the_target_alone_and_the_worker_goes_on(string salt, crypticType cryptic, string? gap)
    {
        var source = _w.Source("plain.txt", Encoding.ASCII.GetBytes("plain"));
        var target = Path.Combine(_w.Persistent, "out.txt");
        // The persistent folder may not exist before the first operation, and WriteAllText does
        // not create folders.
        Directory.CreateDirectory(_w.Persistent);
        SysFile.WriteAllText(target, "earlier");

        // The request itself is accepted with an id; salt and gap are only read at the worker, so
        // the error arrives as a failed report and not as a negative result.
        var failed = _w.WaitFor(M.encryptFile(source, "out", "k", salt, cryptic, gap, null, "txt", null, false));
        Assert.Equal((false, operationCommand.ENCRYPT, (object?)source), (failed.Ok, failed.Op, failed.Data));
        Assert.True(_w.Logged("Kelvane.File.FileManager.fileOPThread ENCRYPT ERROR:"));
        // The log must name the failed operation without repeating the salt it was given.
        Assert.False(_w.Logged("not base64!"));
        Assert.Equal("earlier", SysFile.ReadAllText(target));
        // Only the earlier out.txt may remain, with no partial output next to it.
        Assert.Single(Directory.GetFiles(_w.Persistent));

        // A later request on the same manager succeeds, so the exception did not end the worker.
        Assert.True(_w.WaitFor(M.copyFile(source, "next", null, "txt", null, false)).Ok);
    }

    [Fact]
    public void A_copy_under_way_leaves_the_old_target_whole_until_the_new_one_is_complete()
    {
        // the source is a pipe that gives half its bytes and then waits, as a copy does that a power cut stops
        // half-way: the target must still be the old file, the new bytes going to a file of their own
        Directory.CreateDirectory(_w.Persistent);
        var target = Path.Combine(_w.Persistent, "photo.bin");
        // The old length of 50,000 differs from the 40,000 bytes sent first, so the untouched
        // target cannot be mistaken for the arriving copy.
        var old = Enumerable.Repeat((byte)7, 50_000).ToArray();
        SysFile.WriteAllBytes(target, old);
        var pipe = Path.Combine(_w.Outside, "incoming");
        // Uses the Unix program mkfifo, and waits for it because the pipe must exist before the
        // copy is requested.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
        var fresh = Enumerable.Range(0, 80_000).Select(i => (byte)(i % 251)).ToArray();

        // Must come before the feed is opened: opening a pipe for writing blocks until a reader
        // has opened the other end, and the reader is the worker.
        var id = M.copyFile(pipe, "photo", null, "bin", null, false);
        using (var feed = new FileStream(pipe, FileMode.Open, FileAccess.Write))
        {
            feed.Write(fresh, 0, 40_000);
            feed.Flush();
            // the first half has reached the disk: in the target (written in place) or in a file beside it
            bool arrived(string f) => new FileInfo(f).Length == 40_000;
            // If the copy wrote in place, the target itself would reach 40,000 bytes, this wait
            // would pass, and the comparison with the old content would then fail.
            Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(_w.Persistent).Any(arrived), TimeSpan.FromSeconds(20)));
            Assert.Equal(old, SysFile.ReadAllBytes(target));
            feed.Write(fresh, 40_000, 40_000);
        }

        // Only after the block above has closed the feed does the reader see the end of the pipe,
        // so waiting for the report inside it would never succeed.
        Assert.True(_w.WaitFor(id).Ok);
        Assert.Equal(fresh, SysFile.ReadAllBytes(target));
        // The file that took the new bytes has become the target or is gone; nothing else may
        // remain in the folder.
        Assert.Equal([target], Directory.GetFiles(_w.Persistent));
    }

    [Fact]
    public void Folders_are_copied_breadth_first_and_moved_but_never_copied_into_themselves()
    {
        var tree = Path.Combine(_w.Outside, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "a", "deep"));
        // An empty folder has no file to cause its creation, so the copy must create folders in
        // their own right.
        Directory.CreateDirectory(Path.Combine(tree, "empty"));
        SysFile.WriteAllText(Path.Combine(tree, "root.txt"), "r");
        SysFile.WriteAllText(Path.Combine(tree, "a", "deep", "leaf.txt"), "l");

        var copy = _w.WaitFor(M.copyFolder(tree, "copies/tree", "c", false));
        Assert.Equal((true, operationCommand.COPY, (object?)tree), (copy.Ok, copy.Op, copy.Data));
        var copied = Path.Combine(_w.Persistent, "copies", "tree");
        Assert.Equal("r", SysFile.ReadAllText(Path.Combine(copied, "root.txt")));
        Assert.Equal("l", SysFile.ReadAllText(Path.Combine(copied, "a", "deep", "leaf.txt")));
        Assert.True(Directory.Exists(Path.Combine(copied, "empty")));

        // into itself or one of its own folders: refused at the worker, nothing created
        Assert.False(_w.WaitFor(M.copyFolder(tree, Path.Combine(tree, "a", "again"), null, false)).Ok);
        Assert.False(Directory.Exists(Path.Combine(tree, "a", "again")));
        // The folder itself as target is refused in the same way as a folder below it.
        Assert.False(_w.WaitFor(M.copyFolder(tree, tree, null, false)).Ok);

        // The copy made above is the source here, so the first tree stays available for the
        // failing move at the end.
        var moved = _w.WaitFor(M.moveFolder(copied, "moved/here", "m", true));
        Assert.True(moved.Ok);
        Assert.Equal("l", SysFile.ReadAllText(Path.Combine(_w.Temporary, "moved", "here", "a", "deep", "leaf.txt")));
        Assert.False(Directory.Exists(copied));

        // a move onto an existing folder fails and keeps both
        Assert.False(_w.WaitFor(M.moveFolder(tree, Path.Combine(_w.Temporary, "moved", "here"), null, false)).Ok);
        Assert.True(Directory.Exists(tree));
    }

    [Fact]
    public void A_moved_file_does_not_replace_an_existing_target()
    {
        // Unlike a copy, which replaces an existing target, a move fails on one.
        var source = _w.Source("m.txt", Encoding.ASCII.GetBytes("new"));
        Directory.CreateDirectory(Path.Combine(_w.Persistent, "box"));
        SysFile.WriteAllText(Path.Combine(_w.Persistent, "box", "m.txt"), "old");
        Assert.False(_w.WaitFor(M.moveFile(source, "m", null, "txt", "box", false)).Ok);
        Assert.Equal("old", SysFile.ReadAllText(Path.Combine(_w.Persistent, "box", "m.txt")));
        Assert.True(_w.WaitFor(M.moveFile(source, "m2", null, "txt", "box", false)).Ok);
        // The first move failed, so the source was still there for the second, and only that one
        // takes it away.
        Assert.False(SysFile.Exists(source));
    }

    /// <summary>
    /// Builds the payload of a native "file" message: code and name length as little-endian 32-bit
    /// integers, then the name in UTF-8. For "other.png" that is 8 + 9 = 17 bytes with a length
    /// field of 9. A declaredLength overrides that field alone, to make a message whose length does
    /// not match its content.
    /// </summary>
    private static byte[] assetMessage(int code, string name, int? declaredLength = null)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        var payload = new byte[8 + bytes.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, code);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), declaredLength ?? bytes.Length);
        bytes.CopyTo(payload, 8);
        return payload;
    }

    [Fact]
    public void An_asset_copy_stays_pending_until_the_native_file_message_for_its_name()
    {
        var id = M.copyAssetFile(assetFileType.RAW, "籤筒.png", null, "asset", "png", "assets", false, 0, 0);
        var queued = _w.WaitFor(id);
        // The first report comes back false because the copy is only queued, and it does not end
        // the request.
        Assert.Equal((false, operationCommand.COPY, (object?)"籤筒.png"), (queued.Ok, queued.Op, queued.Data));
        Assert.True(Directory.Exists(Path.Combine(_w.Persistent, "assets")));
        Assert.Equal(-2, M.copyAssetFile(assetFileType.RAW, "籤筒.png", null, null, "png", null, false, 0, 0));

        // a short message, a length beyond the payload and another name change nothing
        KVNative.postMessage("file", [1, 0, 0]);
        // The name takes 10 bytes (two characters of three bytes and ".png"), so a declared 99
        // runs past the end of the payload.
        KVNative.postMessage("file", assetMessage(1, "籤筒.png", 99));
        KVNative.postMessage("file", assetMessage(1, "other.png"));
        _w.Host.StepFrames(3);
        // Still only the queued report: none of the three messages completed the copy.
        Assert.Single(_w.Reports);
        Assert.True(_w.Logged("FILE incomingMessage 1 1 |other.png|"));

        KVNative.postMessage("file", assetMessage(1, "籤筒.png"));
        _w.Host.StepFrames(2);
        var done = _w.Reports.Last();
        // The second report carries the same id and user data as the first, now with true. The
        // name was null, so the target takes the counter before id 1, giving f_0.
        Assert.Equal((true, id, operationCommand.COPY, Path.Combine(_w.Persistent, "assets", "f_0.png"), (object?)"籤筒.png", (object?)"asset"),
            (done.Ok, done.Id, done.Op, done.Path, done.Data, done.UserData));
        Assert.Equal(2, _w.Reports.Count);
        // Completion clears the pending name, so the same asset is accepted again.
        Assert.True(M.copyAssetFile(assetFileType.RAW, "籤筒.png", null, null, "png", null, false, 0, 0) > 0);
    }

    [Fact]
    public void Resizes_and_pack_copies_are_accepted_and_reported_as_not_done()
    {
        // Two bytes are no real image, but they suffice because the resize is reported as not
        // done.
        var image = _w.Source("i.png", [0x89, 0x50]);
        var resize = _w.WaitFor(M.operateImageFile(image, operationCommand.RESIZE, "small", "r", "png", "thumbs", true, [32, 32, true]));
        Assert.Equal((false, operationCommand.RESIZE, (object?)image), (resize.Ok, resize.Op, resize.Data));
        // The target folder is made even though no resized file follows.
        Assert.True(Directory.Exists(Path.Combine(_w.Temporary, "thumbs")));
        // This is the second request, so the unnamed copy is called f_1.zip, again after the
        // counter before its id.
        var pack = _w.WaitFor(M.copyBundleFile("stickpack", "zip", null, "b", null, false));
        Assert.Equal((false, operationCommand.COPY, (object?)"stickpack", Path.Combine(_w.Persistent, "f_1.zip")),
            (pack.Ok, pack.Op, pack.Data, pack.Path));
    }
}

/// <summary>
/// Uses a world that starts without a listener, to show that freeing a handle does not depend on
/// anyone receiving the report.
/// </summary>
[Collection(PlatformState.Collection)]
public class FileManagerWithoutListenerTests : IDisposable
{
    private readonly FileWorld _w = new(listen: false);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Finished_operations_without_a_listener_still_free_their_handle()
    {
        var m = _w.Manager;
        var id = m.openFile("quiet", true, null, "txt", null, false);
        // the handle comes back idle after its create and after its write, though nobody hears of them
        Assert.True(_w.Host.StepUntilReal(() => m.writeFile(id, Encoding.ASCII.GetBytes("a"), null, -1) == 1, TimeSpan.FromSeconds(20)));
        Assert.True(_w.Host.StepUntilReal(() => m.readFile(id, "r", 0) == 1, TimeSpan.FromSeconds(20)));
        // Attached while the read is still to be reported, so the list begins with READ; the
        // create and the write went by unheard.
        _w.Listen();
        Assert.Equal(1, m.closeFile(id, "c"));
        _w.WaitFor(id, operationCommand.CLOSE);
        Assert.Equal(new[] { operationCommand.READ, operationCommand.CLOSE }, _w.Reports.Select(r => r.Op).ToArray());
        Assert.Equal("a", SysFile.ReadAllText(Path.Combine(_w.Persistent, "quiet.txt")));
    }
}
