namespace Kelvane.File;

/// <summary>What a file operation does. RESET, RESETWRITE and RESETREAD belong to the record serializer; the file manager never issues them.</summary>
public enum operationCommand
{
    NOP = 0,
    CREATE = 1,
    OPEN = 2,
    CLOSE = 3,
    RESET = 4,
    RESETWRITE = 5,
    RESETREAD = 6,
    WRITE = 7,
    READ = 8,
    COPY = 9,
    MOVE = 10,
    DELETE = 11,
    ENCRYPT = 12,
    DECRYPT = 13,
    RESIZE = 14,
}

/// <summary>Stream cipher of an encrypt or decrypt request.</summary>
public enum crypticType
{
    NON = 0,
    RC4 = 1,
    DISCRETERC4 = 2,
}

/// <summary>Kind of a built-in asset to copy.</summary>
public enum assetFileType
{
    RAW = 0,
    IMAGE = 1,
    VIDEO = 2,
    AUDIO = 3,
}

/// <summary>Storage kinds of the free-space query.</summary>
public enum availableType
{
    TOTAL = 0,
    INTERNEL = 1,
    EXTERNAL = 2,
}

/// <summary>
/// Outcome of one file operation, on the main thread: whether it succeeded, its id, what it was,
/// its target path, its data (the source for copies, moves, ciphers and resizes; the bytes read for
/// a read, null at the end of the file; otherwise null) and the requester's user data.
/// </summary>
public delegate void fileCBF(bool ok, int id, operationCommand opcmd, string path, object? data, object? userData);

/// <summary>One operation, or one open-file handle, of the file manager.</summary>
public sealed class fileInfo
{
    public int id;

    /// <summary>The target path.</summary>
    public string path = "";

    public operationCommand opcmd;

    /// <summary>The operation's parameters, replaced by the worker with its state or result.</summary>
    public object? data;

    /// <summary>The outcome.</summary>
    public bool done;

    public object? userData;

    /// <summary>The worker's share, from queueing until the outcome is in the done list.</summary>
    internal Platform.Loop.WorkerJob? job;
}

/// <summary>Parameters of an ordinary (non-handle) operation.</summary>
internal sealed class fileRequest
{
    public enum sourceKind { FILE, FOLDER, BUNDLE, ASSET, IMAGE }

    public sourceKind kind;
    public string? source;
    public string? subPath;
    public bool temp;

    /// <summary>Folder operations: the folder target was given as a name relative to the base folder.</summary>
    public bool relativeName;

    public string? key;
    public string? salt;
    public crypticType cryptic;
    public string? crypticParameter;

    public assetFileType assetType;
    public int imageWidth;
    public int imageHeight;
    public object[]? parameters;

    /// <summary>What the report carries in its data.</summary>
    public object? reportData;
}

/// <summary>State of an open-file handle. The close-pending fields belong to the main thread only.</summary>
internal sealed class fileHandle
{
    public FileStream? stream;

    /// <summary>The bytes to write, or the bytes read.</summary>
    public byte[]? buffer;

    public bool closePending;
    public object? closeUserData;

    /// <summary>Position of the next transfer; -1 is the current position.</summary>
    public long position = -1;

    // where CREATE prepares its directories
    public string? subPath;
    public bool temp;
}
