using System.Globalization;
using Kelvane.Cryptography;
using Platform.Log;

namespace Kelvane.File;

// the worker thread: all file-system work happens here
public sealed partial class FileManager
{
    /// <summary>
    /// Part of the key derivation: another count yields another key, so data encrypted with the old
    /// count could no longer be decrypted.
    /// </summary>
    public const int c_KeyIterations = 32;

    private const int c_StreamBufferLength = 64 * 1024;

    private void fileOPThread()
    {
        var batch = new List<fileInfo>();
        try
        {
            while (!m_Stopping)
            {
                lock (m_WaitingLock)
                {
                    if (m_WaitingFiles.Count == 0)
                    {
                        // woken early by a new request; otherwise look again after the idle pause
                        Monitor.Wait(m_WaitingLock, c_ThreadSleepTime);
                        continue;
                    }
                    (batch, m_WaitingFiles) = (m_WaitingFiles, batch);
                }
                foreach (var info in batch)
                {
                    if (m_Stopping) return;
                    execute(info);
                    m_DoneFiles.Post(info, info.job);
                }
                batch.Clear();
            }
        }
        finally
        {
            // what a stopped worker drops is no longer waited for
            foreach (var info in batch) info.job?.Finish();
            lock (m_WaitingLock)
                foreach (var info in m_WaitingFiles) info.job?.Finish();
        }
    }

    /// <summary>
    /// Turns every exception of an operation into done = false, so one failed request does not end
    /// the worker thread.
    /// </summary>
    private void execute(fileInfo info)
    {
        try
        {
            info.done = info.data switch
            {
                fileHandle h => executeHandle(info, h),
                fileRequest r => executeRequest(info, r),
                _ => false,
            };
        }
        catch (Exception ex)
        {
            Log.Error("Kelvane.File.FileManager.fileOPThread " + info.opcmd + " ERROR:" + ex.Message);
            info.done = false;
            if (info.data is fileHandle h)
            {
                // a failed operation ends the handle: its stream is not left open
                h.stream?.Dispose();
                // Later reads and writes on this handle fail as "not open" until a CREATE or OPEN
                // gives it a stream again.
                h.stream = null;
            }
        }
        finally
        {
            // Runs after success and failure alike, so the finished request carries the caller's
            // report data instead of the fileRequest. Handles stay in place.
            if (info.data is fileRequest r) info.data = r.reportData;
        }
    }

    private bool executeHandle(fileInfo info, fileHandle h)
    {
        switch (info.opcmd)
        {
            case operationCommand.CREATE:
                if (!string.IsNullOrEmpty(h.subPath)) prepareSubPath(h.subPath, h.temp);
                h.stream = new FileStream(info.path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
                h.buffer = null;
                // -1 means "go on from the stream's current place"; any other value is an offset
                // from the start. After a 100-byte write to a new file, -1 writes next at byte
                // 100, while 10 overwrites from byte 10.
                h.position = -1;
                return true;
            case operationCommand.OPEN:
                h.stream = new FileStream(info.path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
                h.buffer = null;
                h.position = -1;
                return true;
            case operationCommand.WRITE:
                {
                    var s = h.stream ?? throw new InvalidOperationException("the file is not open");
                    if (h.position != -1) s.Seek(h.position, SeekOrigin.Begin);
                    // A null buffer writes nothing and still succeeds. The stream buffers its
                    // output, so a disk error may only surface at a later operation or at CLOSE.
                    s.Write(h.buffer ?? []);
                    h.buffer = null;
                    return true;
                }
            case operationCommand.READ:
                {
                    var s = h.stream ?? throw new InvalidOperationException("the file is not open");
                    if (h.position != -1) s.Seek(h.position, SeekOrigin.Begin);
                    var n = s.Read(m_Buffer, 0, c_BufferLength);
                    // Copied out because the next read, of whichever handle, reuses m_Buffer. End
                    // of file shows as a null buffer with done still true; a shorter buffer alone
                    // does not mean the end.
                    h.buffer = n > 0 ? m_Buffer.AsSpan(0, n).ToArray() : null;
                    return true;
                }
            case operationCommand.CLOSE:
                h.stream?.Dispose();
                h.stream = null;
                return true;
            default:
                return false;
        }
    }

    private bool executeRequest(fileInfo info, fileRequest r)
    {
        switch (info.opcmd)
        {
            case operationCommand.COPY when r.kind == fileRequest.sourceKind.FILE:
                if (!string.IsNullOrEmpty(r.subPath)) prepareSubPath(r.subPath, r.temp);
                copyWhole(r.source!, info.path, info.id);
                return true;
            case operationCommand.COPY when r.kind == fileRequest.sourceKind.FOLDER:
                copyTree(r.source!, info.path);
                return true;
            case operationCommand.COPY:
                // resource-pack files and built-in assets are copied by a native service, if any
                if (!string.IsNullOrEmpty(r.subPath)) prepareSubPath(r.subPath, r.temp);
                return false;
            case operationCommand.MOVE when r.kind == fileRequest.sourceKind.FILE:
                if (!string.IsNullOrEmpty(r.subPath)) prepareSubPath(r.subPath, r.temp);
                System.IO.File.Move(r.source!, info.path);
                return true;
            case operationCommand.MOVE when r.kind == fileRequest.sourceKind.FOLDER:
                if (r.relativeName)
                {
                    var parent = Path.GetDirectoryName(info.path);
                    if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
                }
                Directory.Move(r.source!, info.path);
                return true;
            case operationCommand.DELETE when r.kind == fileRequest.sourceKind.FOLDER:
                Directory.Delete(info.path, true);
                return true;
            case operationCommand.DELETE:
                System.IO.File.Delete(info.path);
                return true;
            case operationCommand.ENCRYPT:
            case operationCommand.DECRYPT:
                cipherFile(info, r);
                return true;
            case operationCommand.RESIZE:
                if (!string.IsNullOrEmpty(r.subPath)) prepareSubPath(r.subPath, r.temp);
                return false;
            default:
                return false;
        }
    }

    /// <summary>Creates the directories of a sub path (under the base folder when it is relative).</summary>
    private void prepareSubPath(string subPath, bool temp) => Directory.CreateDirectory(retrievePath(subPath, temp));

    /// <summary>
    /// Copies the file into a temporary file beside the target, synced to the disk, that then replaces the target in
    /// one rename: a copy cut short (a kill, a power cut) leaves the old target whole, never a part of the new one.
    /// </summary>
    private static void copyWhole(string source, string target, int id)
    {
        var full = Path.GetFullPath(target);
        var part = Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileName(full) + "." + id + ".part");
        try
        {
            System.IO.File.Copy(source, part, true);
            using (var written = new FileStream(part, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) written.Flush(flushToDisk: true);
            System.IO.File.Move(part, full, true);
        }
        catch
        {
            try { System.IO.File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Mirrors a folder tree breadth-first into the target folder, overwriting files.</summary>
    private static void copyTree(string source, string target)
    {
        var from = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        var to = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        // The separator added in the test below keeps siblings apart: from /a/b, the target /a/b/c
        // is refused but /a/bc is allowed.
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        // a copy into the source itself would find its own new folders and never end
        if (string.Equals(from, to, comparison) || to.StartsWith(from + Path.DirectorySeparatorChar, comparison))
            throw new IOException("the target folder " + target + " lies inside the source folder " + source);
        Directory.CreateDirectory(to);
        var pending = new Queue<(string From, string To)>();
        pending.Enqueue((from, to));
        while (pending.Count > 0)
        {
            var (folder, counterpart) = pending.Dequeue();
            foreach (var sub in Directory.GetDirectories(folder))
            {
                var made = Path.Combine(counterpart, Path.GetFileName(sub));
                // Made before the pair is queued, so the counterpart exists when the folder's
                // files are copied. Files found only in the target stay.
                Directory.CreateDirectory(made);
                pending.Enqueue((sub, made));
            }
            foreach (var file in Directory.GetFiles(folder))
                System.IO.File.Copy(file, Path.Combine(counterpart, Path.GetFileName(file)), true);
        }
    }

    /// <summary>The cipher of a request: PBKDF2 of the key text with the Base64 salt, RC4 or gapped RC4.</summary>
    internal static RC4 buildCipher(string? key, string? salt, crypticType cryptic, string? crypticParameter)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(salt);
        var derived = PBKDF.PBKDF2(key, Convert.FromBase64String(salt), c_KeyIterations);
        // The parameter matters only for DISCRETERC4 and must be a plain integer such as "12" or
        // "-3"; spaces or separators throw.
        return cryptic switch
        {
            crypticType.RC4 => new RC4(derived),
            crypticType.DISCRETERC4 => new discreteRC4(derived, int.Parse(crypticParameter ?? throw new ArgumentNullException(nameof(crypticParameter)),
                NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)),
            _ => throw new ArgumentOutOfRangeException(nameof(cryptic)),
        };
    }

    /// <summary>
    /// Streams the source through the cipher into the target. The output goes to a temporary file
    /// beside the target that replaces it when complete, so a target that is the source itself is
    /// transformed rather than emptied, and a failure leaves an existing target as it was.
    /// </summary>
    private void cipherFile(fileInfo info, fileRequest r)
    {
        if (!string.IsNullOrEmpty(r.subPath)) prepareSubPath(r.subPath, r.temp);
        var cipher = buildCipher(r.key, r.salt, r.cryptic, r.crypticParameter);
        var target = Path.GetFullPath(info.path);
        var folder = Path.GetDirectoryName(target) ?? ".";
        var part = Path.Combine(folder, "." + Path.GetFileName(target) + "." + info.id + ".part");
        try
        {
            using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, c_StreamBufferLength))
            using (var input = new FileStream(r.source!, FileMode.Open, FileAccess.Read, FileShare.Read, c_StreamBufferLength))
            {
                var block = new byte[c_CipherBlockLength];
                int n;
                while ((n = input.Read(block, 0, block.Length)) > 0)
                {
                    // the run form gives exactly what passing each byte through the one-byte form gives
                    cipher.transform(block.AsSpan(0, n));
                    output.Write(block, 0, n);
                }
                output.Flush(flushToDisk: true);
            }
            System.IO.File.Move(part, target, true);
        }
        catch
        {
            try { System.IO.File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
