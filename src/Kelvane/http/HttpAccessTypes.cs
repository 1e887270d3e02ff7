namespace Kelvane.HttpAccess;

/// <summary>Outcome of a request as reported through <see cref="HttpAccessManager.accessEvent"/>.</summary>
public enum httpAccessState
{
    OK = 0,
    TIMEOUT = 1,
    NOT_COMPLETED = 2,
    FAILED = 3,
}

public enum httpRequestType
{
    QUERY = 0,
    DOWNLOAD = 1,
    UPLOAD = 2,
}

public enum httpDataType
{
    /// <summary>The response is kept in memory.</summary>
    BYTE = 0,

    /// <summary>The response is written to a file (or read from one, for uploads).</summary>
    FILE = 1,
}

/// <summary>
/// Report of one finished request, on the main thread. For a query and an upload
/// <paramref name="response"/> is the response body when the request succeeded, none otherwise;
/// for a download it is the UTF-8 path of the target file followed by its length as a signed
/// 64-bit little-endian integer.
/// </summary>
public delegate void httpAccessCBF(httpAccessState state, int id, string url, int httpCode,
    httpRequestType requestType, httpDataType dataType, byte[]? response, object? userData);
