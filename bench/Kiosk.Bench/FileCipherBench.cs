using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kelvane;
using Kelvane.Cryptography;
using Kelvane.File;
using Platform.Loop;

namespace Kiosk.Bench;

/// <summary>
/// RC4 encryption of one 64 MiB file: through the file manager (request, worker, report in the
/// next tick) against the openssl command line on the same file, both writing a file beside it.
/// The ratio column is the file manager's time over openssl's (its inverse is the throughput ratio);
/// throughput is 64 MiB over the mean.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30)]
public class FileCipherBench
{
    private const int c_FileBytes = 64 * 1024 * 1024;
    private const string c_Salt = "c2FsdHNhbHQ=";
    private const string c_Key = "bench key";

    private string _dir = "";
    private string _source = "";
    private string _opensslOut = "";
    private string _opensslKeyHex = "";
    private HeadlessHost _host = null!;
    private FileManager _manager = null!;
    private int _waitingFor;
    private bool _done;
    private bool _ok;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kv-cipher-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        _source = Path.Combine(_dir, "plain.bin");
        var data = new byte[c_FileBytes];
        new Random(42).NextBytes(data);
        File.WriteAllBytes(_source, data);
        _opensslOut = Path.Combine(_dir, "openssl.rc4");

        // openssl's rc4 takes a 16-byte key; the file manager derives a 64-byte one (the key schedule runs once either way)
        var key = PBKDF.PBKDF2(c_Key, Convert.FromBase64String(c_Salt), FileManager.c_KeyIterations);
        _opensslKeyHex = Convert.ToHexString(key, 0, 16);
        checkOpensslAgrees(key[..16]);

        KVFramework.resetAll();
        _host = new HeadlessHost(frameMilliseconds: FileManager.c_TimetickInterval);
        FileManager.useFolders(Path.Combine(_dir, "persistent"), Path.Combine(_dir, "cache"));
        _manager = FileManager.defaultManager;
        _manager.initialize();
        _manager.fileEvent += (ok, id, _, _, _, _) =>
        {
            if (id != _waitingFor) return;
            _ok = ok;
            _done = true;
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KVFramework.resetAll();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    // both sides write a new file each time, so neither pays for freeing the last output
    [IterationSetup]
    public void DeleteOutputs()
    {
        File.Delete(_opensslOut);
        File.Delete(Path.Combine(_dir, "manager.rc4"));
    }

    [Benchmark(Baseline = true)]
    public void Openssl() => runOpenssl(_source, _opensslOut);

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

    private void runOpenssl(string input, string output)
    {
        var psi = new ProcessStartInfo("openssl") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "enc", "-rc4", "-provider", "legacy", "-provider", "default", "-K", _opensslKeyHex, "-nosalt", "-in", input, "-out", output })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("openssl did not start");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("openssl failed: " + err);
    }

    // the same cipher with the same key must give the same bytes, so both sides do the same work
    private void checkOpensslAgrees(byte[] key16)
    {
        var sample = Path.Combine(_dir, "sample.bin");
        var plain = new byte[5000];
        new Random(1).NextBytes(plain);
        File.WriteAllBytes(sample, plain);
        runOpenssl(sample, sample + ".rc4");
        var expected = new RC4(key16).encrypt((byte[])plain.Clone());
        if (!expected.AsSpan().SequenceEqual(File.ReadAllBytes(sample + ".rc4")))
            throw new InvalidOperationException("openssl's RC4 output differs from ours");
    }
}
