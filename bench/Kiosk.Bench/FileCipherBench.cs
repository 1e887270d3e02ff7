using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Kelvane;
using Kelvane.Cryptography;
using Kelvane.File;
using Platform.Loop;

namespace Kiosk.Bench;

/// <summary>
/// RC4 encryption of one 64 MiB file, each side reading it and writing a new file beside it:
/// <list type="bullet">
/// <item><see cref="FileManagerRc4"/>: through the file manager (the request, the worker thread
/// deriving the key and enciphering, the report in the next tick of a loop stepping as fast as it goes).</item>
/// <item><see cref="OpensslLibrary"/> (the baseline): openssl's own RC4 (libcrypto's EVP interface,
/// legacy provider) in this process, 64 KiB at a time, with the file manager's 64-byte key: no
/// process start. Its output is checked at setup to be byte for byte the file manager's.</item>
/// <item><see cref="OpensslCommand"/>: the <c>openssl enc -rc4</c> command on the same file, which
/// includes starting the process; <see cref="OpensslCommandEmptyFile"/> is the same command on an
/// empty file (the start alone), and the <c>LessStart</c> column is the first minus the second:
/// the command's own enciphering time. The command takes a 16-byte key at most (the key schedule
/// runs once either way).</item>
/// </list>
/// The Ratio column is each side's time over the library's; throughput is 64 MiB over the mean.
/// Run: cd bench/Kiosk.Bench &amp;&amp; dotnet run -c Release -- --filter '*FileCipher*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30)]
[Config(typeof(FileCipherConfig))]
public class FileCipherBench
{
    private const int c_FileBytes = 64 * 1024 * 1024;
    private const string c_Salt = "c2FsdHNhbHQ=";
    private const string c_Key = "bench key";

    private string _dir = "";
    private string _source = "";
    private string _empty = "";
    private string _libraryOut = "";
    private string _commandOut = "";
    private string _managerOut = "";
    private byte[] _key = [];
    private string _commandKeyHex = "";
    private HeadlessHost _host = null!;
    private FileManager _manager = null!;
    private int _waitingFor;
    private bool _done;
    private bool _ok;
    private string _reportedPath = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kv-cipher-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        _source = Path.Combine(_dir, "plain.bin");
        var data = new byte[c_FileBytes];
        new Random(42).NextBytes(data);
        File.WriteAllBytes(_source, data);
        _empty = Path.Combine(_dir, "empty.bin");
        File.WriteAllBytes(_empty, []);
        _libraryOut = Path.Combine(_dir, "library.rc4");
        _commandOut = Path.Combine(_dir, "command.rc4");

        // the key the file manager derives from the key text and the salt
        _key = PBKDF.PBKDF2(c_Key, Convert.FromBase64String(c_Salt), FileManager.c_KeyIterations);
        _commandKeyHex = Convert.ToHexString(_key, 0, 16);

        KVFramework.resetAll();
        _host = new HeadlessHost(frameMilliseconds: FileManager.c_TimetickInterval);
        FileManager.useFolders(Path.Combine(_dir, "persistent"), Path.Combine(_dir, "cache"));
        _manager = FileManager.defaultManager;
        _manager.initialize();
        _manager.fileEvent += (ok, id, _, path, _, _) =>
        {
            if (id != _waitingFor) return;
            _ok = ok;
            _reportedPath = path;
            _done = true;
        };

        // both sides must do the same work: the library's output is the file manager's own output
        FileManagerRc4();
        _managerOut = _reportedPath;
        OpensslLibrary();
        if (!FilesEqual(_managerOut, _libraryOut))
            throw new InvalidOperationException("openssl's RC4 output differs from the file manager's");
        OpensslCommand();
        if (new FileInfo(_commandOut).Length != c_FileBytes) throw new InvalidOperationException("the openssl command wrote a short file");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KVFramework.resetAll();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    // every side writes a new file each time, so none pays for freeing the last output
    [IterationSetup]
    public void DeleteOutputs()
    {
        File.Delete(_libraryOut);
        File.Delete(_commandOut);
        if (_managerOut.Length > 0) File.Delete(_managerOut);
    }

    [Benchmark(Baseline = true)]
    public void OpensslLibrary() => LibCrypto.Rc4File(_key, _source, _libraryOut);

    [Benchmark]
    public void OpensslCommand() => RunCommand(_source, _commandOut);

    [Benchmark]
    public void OpensslCommandEmptyFile() => RunCommand(_empty, _commandOut);

    [Benchmark]
    public void FileManagerRc4()
    {
        _done = false;
        _waitingFor = _manager.encryptFile(_source, "manager", c_Key, c_Salt, crypticType.RC4, null, null, "rc4", _dir, false);
        if (_waitingFor < 1) throw new InvalidOperationException("refused: " + _waitingFor);
        // frames as fast as the loop goes; every frame ticks the manager
        while (!_done)
        {
            _host.StepFrame();
            Thread.Yield();
        }
        if (!_ok) throw new InvalidOperationException("the file manager failed to encrypt");
    }

    private void RunCommand(string input, string output)
    {
        var psi = new ProcessStartInfo("openssl") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "enc", "-rc4", "-provider", "legacy", "-provider", "default", "-K", _commandKeyHex, "-nosalt", "-in", input, "-out", output })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("openssl did not start");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("openssl failed: " + err);
    }

    private static bool FilesEqual(string a, string b)
    {
        using var fa = File.OpenRead(a);
        using var fb = File.OpenRead(b);
        if (fa.Length != fb.Length) return false;
        var ba = new byte[1 << 16];
        var bb = new byte[1 << 16];
        int n;
        while ((n = fa.Read(ba)) > 0)
        {
            fb.ReadExactly(bb, 0, n);
            if (!ba.AsSpan(0, n).SequenceEqual(bb.AsSpan(0, n))) return false;
        }
        return true;
    }

    /// <summary>RC4 of libcrypto (OpenSSL 3), with a key of any length.</summary>
    private static class LibCrypto
    {
        private const string c_Lib = "libcrypto.so.3";
        private static readonly IntPtr s_Cipher = LoadCipher();

        public static void Rc4File(byte[] key, string input, string output)
        {
            var ctx = EVP_CIPHER_CTX_new();
            if (ctx == IntPtr.Zero) throw new InvalidOperationException("EVP_CIPHER_CTX_new failed");
            try
            {
                Check(EVP_CipherInit_ex2(ctx, s_Cipher, null, null, 1, IntPtr.Zero), "init");
                Check(EVP_CIPHER_CTX_set_key_length(ctx, key.Length), "key length");
                Check(EVP_CipherInit_ex2(ctx, IntPtr.Zero, key, null, 1, IntPtr.Zero), "key");
                using var src = new FileStream(input, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
                using var dst = new FileStream(output, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
                var inBuf = new byte[1 << 16];
                var outBuf = new byte[(1 << 16) + 64];
                int n;
                while ((n = src.Read(inBuf)) > 0)
                {
                    Check(EVP_CipherUpdate(ctx, outBuf, out var written, inBuf, n), "update");
                    dst.Write(outBuf, 0, written);
                }
                Check(EVP_CipherFinal_ex(ctx, outBuf, out var last), "final");
                dst.Write(outBuf, 0, last);
            }
            finally
            {
                EVP_CIPHER_CTX_free(ctx);
            }
        }

        private static IntPtr LoadCipher()
        {
            // RC4 lives in the legacy provider; loading one by hand stops the default one loading by itself
            if (OSSL_PROVIDER_load(IntPtr.Zero, "legacy") == IntPtr.Zero || OSSL_PROVIDER_load(IntPtr.Zero, "default") == IntPtr.Zero)
                throw new InvalidOperationException("the openssl legacy provider cannot be loaded");
            var c = EVP_CIPHER_fetch(IntPtr.Zero, "RC4", null);
            return c != IntPtr.Zero ? c : throw new InvalidOperationException("openssl has no RC4");
        }

        private static void Check(int rc, string what)
        {
            if (rc != 1) throw new InvalidOperationException("openssl RC4 " + what + " failed");
        }

        [DllImport(c_Lib)] private static extern IntPtr OSSL_PROVIDER_load(IntPtr libCtx, string name);
        [DllImport(c_Lib)] private static extern IntPtr EVP_CIPHER_fetch(IntPtr libCtx, string algorithm, string? properties);
        [DllImport(c_Lib)] private static extern IntPtr EVP_CIPHER_CTX_new();
        [DllImport(c_Lib)] private static extern void EVP_CIPHER_CTX_free(IntPtr ctx);
        [DllImport(c_Lib)] private static extern int EVP_CipherInit_ex2(IntPtr ctx, IntPtr cipher, byte[]? key, byte[]? iv, int enc, IntPtr parameters);
        [DllImport(c_Lib)] private static extern int EVP_CIPHER_CTX_set_key_length(IntPtr ctx, int keyLength);
        [DllImport(c_Lib)] private static extern int EVP_CipherUpdate(IntPtr ctx, byte[] output, out int outputLength, byte[] input, int inputLength);
        [DllImport(c_Lib)] private static extern int EVP_CipherFinal_ex(IntPtr ctx, byte[] output, out int outputLength);
    }
}

/// <summary>The openssl command's time less its start (its run on an empty file).</summary>
public sealed class LessStartColumn : IColumn
{
    public string Id => nameof(LessStartColumn);
    public string ColumnName => "LessStart";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "OpensslCommand's mean less OpensslCommandEmptyFile's: the command's own enciphering time";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(FileCipherBench.OpensslCommand)) return "-";
        var empty = summary.BenchmarksCases.FirstOrDefault(c => c.Descriptor.WorkloadMethod.Name == nameof(FileCipherBench.OpensslCommandEmptyFile));
        var full = summary[benchmarkCase]?.ResultStatistics?.Mean;
        var start = empty is null ? null : summary[empty]?.ResultStatistics?.Mean;
        if (full is null || start is null) return "-";
        return $"{(full.Value - start.Value) / 1e6:0.0} ms";
    }
}

public sealed class FileCipherConfig : ManualConfig
{
    public FileCipherConfig() => AddColumn(new LessStartColumn());
}
