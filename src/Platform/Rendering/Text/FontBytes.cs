using System.Buffers;
using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Platform.Rendering.Text;

/// <summary>
/// A font file's bytes mapped read-only into memory, not read into it: only the pages the layout, the
/// rasteriser and the shaper touch are resident, and they are the page cache's (dropped under pressure,
/// shared with every other process that maps the file), never a copy on the heap. A face of a collection
/// is copied out once into a font file of its own in a cache folder (<see cref="FontLibrary.CacheFolder"/>) and that file is
/// mapped. Faces are never unloaded, so a mapping lives as long as the process.
/// </summary>
internal static class FontBytes
{
    /// <summary>The single-face font of <paramref name="file"/> (face <paramref name="index"/> of a collection) as mapped bytes.</summary>
    public static ReadOnlyMemory<byte> Open(string file, int index, string? cacheFolder)
    {
        var whole = Map(file);
        var span = whole.Span;
        if (span.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(span) != 0x74746366) // not a 'ttcf' collection
        {
            if (index != 0) throw new InvalidDataException($"{file}: not a collection, no face {index}");
            return whole;
        }
        var faces = (int)BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (index < 0 || index >= faces) throw new InvalidDataException($"{file}: no face {index} in a collection of {faces}");
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4 * index)..]);
        var size = TrueTypeFont.FaceSize(span, offset);
        var cached = CachedFace(cacheFolder, file, index, size);
        if (cached is not null)
        {
            try
            {
                if (!File.Exists(cached) || new FileInfo(cached).Length != size)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
                    // written beside and renamed into place: a process starting at the same time sees the whole face or none
                    var part = cached + "." + Environment.ProcessId + ".part";
                    using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                        TrueTypeFont.WriteFace(span, offset, output);
                    File.Move(part, cached, overwrite: true);
                }
                ((IDisposable)MemoryMarshalManager(whole)).Dispose();
                return Map(cached);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Platform.Log.Log.Warn($"font cache {cached} not writable ({ex.Message}); the face of {file} is kept in memory");
            }
        }
        var face = TrueTypeFont.ExtractFace(span, offset);
        ((IDisposable)MemoryMarshalManager(whole)).Dispose();
        return face;
    }

    /// <summary>Where the copied-out face of a collection is kept: named by the collection's name, size and time, and the face.</summary>
    private static string? CachedFace(string? folder, string file, int index, int size)
    {
        if (string.IsNullOrEmpty(folder)) return null;
        var info = new FileInfo(file);
        return Path.Combine(folder, FormattableString.Invariant($"{Path.GetFileNameWithoutExtension(file)}-{index}-{info.Length}-{info.LastWriteTimeUtc.Ticks}-{size}.ttf"));
    }

    /// <summary>True when the bytes are a file's mapping (not a copy in memory).</summary>
    public static bool IsMapped(ReadOnlyMemory<byte> memory) => System.Runtime.InteropServices.MemoryMarshal.TryGetMemoryManager(memory, out MappedBytes? _);

    /// <summary>
    /// Gives back the pages of a mapped face that this process has touched (its outlines, after rasterising): they
    /// stay in the page cache and come back on the next read, but no longer count as this process's memory.
    /// Harmless for a face in memory, and for readers at the same time (they read the file's pages again).
    /// </summary>
    public static void ReleaseResident(ReadOnlyMemory<byte> memory)
    {
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.MemoryMarshal.TryGetMemoryManager(memory, out MappedBytes? mapped)) return;
        mapped.ReleaseResident();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "madvise")]
    private static extern int Madvise(IntPtr address, nuint length, int advice);

    private const int MadvDontNeed = 4;

    private static MemoryManager<byte> MemoryMarshalManager(ReadOnlyMemory<byte> memory) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetMemoryManager(memory, out MemoryManager<byte>? m) ? m : throw new InvalidOperationException("not mapped");

    private static ReadOnlyMemory<byte> Map(string file)
    {
        var length = new FileInfo(file).Length;
        if (length == 0) throw new InvalidDataException($"{file}: empty");
        if (length > int.MaxValue) throw new InvalidDataException($"{file}: too large for a font");
        return new MappedBytes(file, (int)length).Memory;
    }

    /// <summary>A read-only mapping of a whole file, as memory that needs no pinning.</summary>
    private sealed unsafe class MappedBytes : MemoryManager<byte>
    {
        private readonly MemoryMappedFile _file;
        private readonly MemoryMappedViewAccessor _view;
        private readonly byte* _pointer;
        private readonly int _length;

        public MappedBytes(string path, int length)
        {
            _file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            try
            {
                _view = _file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
                byte* p = null;
                _view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                _pointer = p + _view.PointerOffset;
                _length = length;
            }
            catch
            {
                _view?.Dispose();
                _file.Dispose();
                throw;
            }
        }

        public override Span<byte> GetSpan() => new(_pointer, _length);

        public void ReleaseResident() => _ = Madvise((IntPtr)_pointer, (nuint)_length, MadvDontNeed);

        public override MemoryHandle Pin(int elementIndex = 0) => new(_pointer + elementIndex);

        public override void Unpin() { }

        protected override void Dispose(bool disposing)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
            _file.Dispose();
        }
    }
}
