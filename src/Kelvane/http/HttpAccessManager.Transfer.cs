using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Platform.Log;

namespace Kelvane.HttpAccess;

using File = System.IO.File;

// downloads into files and multipart uploads from files
public sealed partial class HttpAccessManager
{
    /// <summary>The multipart boundary: 28 hyphens and the clock at start-up in hexadecimal, fixed for the process.</summary>
    public static readonly string c_UploadBoundary = new string('-', 28) + DateTime.Now.Ticks.ToString("x");

    public static readonly byte[] c_UploadBeginBoundaryBytes = Encoding.ASCII.GetBytes("\r\n--" + c_UploadBoundary + "\r\n");
    public static readonly byte[] c_UploadEndBoundaryBytes = Encoding.ASCII.GetBytes("\r\n--" + c_UploadBoundary + "--\r\n");

    public const string c_UploadFileHeaderTemplate =
        "Content-Disposition: form-data; name=\"{0}\"; filename=\"{1}\"\r\n Content-Type: {2}\r\n\r\n";

    public const string c_UploadVariableHeaderTemplate = "Content-Disposition: form-data; name=\"{0}\"\r\n\r\n";

    private const string c_FileNameKey = "file_name";
    private const string c_FileFileNameKey = "file_filename";
    private const string c_FileMimeKey = "file_mime";

    /// <summary>
    /// Adds a download of the response body into a file. Without a range (<paramref name="rangef"/> −1)
    /// the file is <paramref name="fn"/> (or "dl_" and the id) with <paramref name="ext"/>, in
    /// <paramref name="subPath"/> below the temporary or persistent folder, or in <paramref name="subPath"/>
    /// itself when that is absolute; with a range the bytes from <paramref name="rangef"/> to
    /// <paramref name="ranget"/> (−1: to the end) are appended to <paramref name="rangefilepath"/>.
    /// Returns the id, or −1 for a method other than GET, POST and CONNECT. <paramref name="maxLength"/> is the
    /// file's expected length (−1: unknown, then <see cref="c_MaxDownloadBytes"/>): an answer that would make the
    /// file longer fails the request before the excess is written, or before the file is opened when its length is
    /// announced.
    /// </summary>
    public int addDownloadRequest(string url, string method, object? userData, long rangef, long ranget, string? rangefilepath,
        string? accept, string? acceptLanguage, string? contentType, byte[]? requestData, bool temp, string? fn, string? ext,
        string? subPath, bool redirect, int redirectCount, long maxLength = -1)
    {
        bool mayHaveBody;
        switch (method)
        {
            case "GET":
                mayHaveBody = false;
                break;
            case "POST" or "CONNECT":
                mayHaveBody = true;
                break;
            default:
                return -1;
        }

        string path;
        string?[]? downloadPath = null;
        if (rangef == -1)
        {
            downloadPath = targetPath(temp, subPath, fn, ext, m_RequestCount);
            path = downloadPath[2]!;
        }
        else
        {
            path = rangefilepath ?? "";
        }
        Log.Info("addDownloadRequest " + path);
        var pathBytes = Encoding.UTF8.GetBytes(path);
        var responseData = new byte[pathBytes.Length + 8];
        pathBytes.CopyTo(responseData, 0);

        var r = new requestInfo
        {
            url = url ?? "",
            requestType = httpRequestType.DOWNLOAD,
            dataType = httpDataType.FILE,
            requestData = mayHaveBody ? requestData : null,
            responseData = responseData,
            downloadPath = downloadPath,
            userData = userData,
            maxLength = maxLength >= 0 ? maxLength : c_MaxDownloadBytes,
        };
        return submit(r, method, accept, acceptLanguage, redirect, redirectCount, d =>
        {
            attachBody(d, contentType);
            if (rangef == -1 && ranget == -1) return;
            if (rangef != -1 && string.IsNullOrEmpty(rangefilepath))
                throw new ArgumentException("A range needs the file it continues.", nameof(rangefilepath));
            d.request!.Headers.Range = new RangeHeaderValue(rangef, ranget == -1 ? null : ranget);
            writeLength(responseData, rangef);
        }, nameof(addDownloadRequest));
    }

    /// <summary>
    /// Adds an upload of a file (formed like a download's target from <paramref name="temp"/>,
    /// <paramref name="subPath"/>, <paramref name="fn"/> and <paramref name="ext"/>) as the form field
    /// <paramref name="fname"/> of a multipart form, with <paramref name="variables"/> as further fields.
    /// Returns the id; −1 when a field uses a reserved name ("file_name", "file_filename", "file_mime")
    /// or the method is not POST, PUT, CONNECT or PATCH; −2 when the file does not exist or cannot be read.
    /// </summary>
    public int addUploadRequest(string url, string method, string? fn, string? fname, string? mime,
        IDictionary<string, string>? variables, object? userData, string? accept, string? acceptLanguage, string? ext,
        bool temp, string? subPath, bool redirect, int redirectCount)
    {
        if (variables is not null &&
            (variables.ContainsKey(c_FileNameKey) || variables.ContainsKey(c_FileFileNameKey) || variables.ContainsKey(c_FileMimeKey)))
            return -1;
        if (method is not ("POST" or "PUT" or "CONNECT" or "PATCH")) return -1;
        if (string.IsNullOrEmpty(fn)) return -2;
        var path = targetPath(temp, subPath, fn, ext, m_RequestCount)[2]!;
        if (!File.Exists(path)) return -2;
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, c_BufferSize, useAsync: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("addUploadRequest cannot read " + path + ": " + e.Message);
            return -2;
        }

        var fields = variables is null ? new Dictionary<string, string>() : new Dictionary<string, string>(variables);
        fields[c_FileNameKey] = fname ?? "";
        fields[c_FileFileNameKey] = Path.GetFileName(path);
        fields[c_FileMimeKey] = string.IsNullOrEmpty(mime) ? "application/octet-stream" : mime;

        var r = new requestInfo
        {
            url = url ?? "",
            requestType = httpRequestType.UPLOAD,
            dataType = httpDataType.FILE,
            file = file,
            uploadData = fields,
            userData = userData,
        };
        return submit(r, method, accept, acceptLanguage, redirect, redirectCount, u =>
        {
            var parts = new uploadParts(fields, file.Length);
            var content = new requestBodyContent(this, u, parts.length,
                (req, stream, first, token) => writeUploadAsync(req, parts, stream, first, token));
            content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + c_UploadBoundary);
            u.request!.Content = content;
        }, nameof(addUploadRequest));
    }

    /// <summary>True for "/x", "\x" and "C:…": a sub-path that does not hang below a base folder.</summary>
    internal static bool isAbsoluteSubPath(string? subPath) =>
        !string.IsNullOrEmpty(subPath) && (subPath[0] == '/' || subPath[0] == '\\' || (subPath.Length > 1 && subPath[1] == ':'));

    /// <summary>(base folder or none, sub-path, full path) of a download or upload file.</summary>
    internal string?[] targetPath(bool temp, string? subPath, string? fn, string? ext, int id)
    {
        var sep = Path.DirectorySeparatorChar;
        var name = (string.IsNullOrEmpty(fn) ? "dl_" + id : fn) + (string.IsNullOrEmpty(ext) ? "" : "." + ext);
        if (isAbsoluteSubPath(subPath))
        {
            var hasDrive = subPath!.Length > 1 && subPath[1] == ':';
            var longerThanRoot = hasDrive ? subPath.Length > 3 : subPath.Length > 1;
            return [null, subPath, longerThanRoot ? subPath + sep + name : subPath + name];
        }
        var folder = temp ? m_TemporaryFilePath : m_PersistentFilePath;
        var path = folder + sep + (string.IsNullOrEmpty(subPath) ? "" : subPath + sep) + name;
        return [folder, subPath, path];
    }

    private static void writeLength(byte[] responseData, long value) =>
        BinaryPrimitives.WriteInt64LittleEndian(responseData.AsSpan(responseData.Length - 8), value);

    private static long readLength(byte[] responseData) =>
        BinaryPrimitives.ReadInt64LittleEndian(responseData.AsSpan(responseData.Length - 8));

    // ---- receiving a download (worker) ------------------------------------------------------

    private static async Task receiveDownloadAsync(requestInfo r, HttpResponseMessage response, Stream body, CancellationToken token)
    {
        var data = r.responseData!;
        var rangeStart = readLength(data);
        string path;
        if (r.downloadPath is not null)
        {
            path = r.downloadPath[2]!;
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        else
        {
            path = Encoding.UTF8.GetString(data, 0, data.Length - 8);
        }
        // a server that ignores the range sends the whole file: appending it would corrupt the file
        var append = rangeStart != 0 && response.StatusCode != HttpStatusCode.OK;
        var limit = r.maxLength;
        var announced = response.Content.Headers.ContentLength;
        if (announced + (append ? rangeStart : 0) > limit)
            throw new bodyTooLargeException("The download announces " + announced + " bytes" + (append ? " from " + rangeStart : "")
                + "; the file may have at most " + limit + ".");
        var file = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read,
            c_BufferSize, useAsync: false);
        r.file = file;
        try
        {
            var buffer = new byte[c_BufferSize];
            long received = 0;
            var cutOff = false;
            while (true)
            {
                int n;
                try
                {
                    r.abort.CancelAfter(s_ReadWriteTimeout);
                    n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                }
                catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
                {
                    // the peer closed before the announced length or the chunked terminator: what came is kept
                    cutOff = true;
                    break;
                }
                if (n == 0) break;
                if (file.Position + n > limit)
                {
                    // what fits stays (the report gives the length); nothing beyond the expected length is written
                    file.Write(buffer, 0, (int)(limit - file.Position));
                    throw new bodyTooLargeException("The download is longer than the " + limit + " bytes expected.");
                }
                file.Write(buffer, 0, n);
                received += n;
            }
            r.abort.CancelAfter(Timeout.Infinite);
            if (!complete(announced, received, cutOff)) r.moveTo(requestInfo.c_PhaseIncomplete);
            file.Flush();
            writeLength(data, file.Length);
        }
        catch
        {
            try
            {
                file.Flush();
            }
            catch (IOException)
            {
                // the length below still says what reached the file
            }
            writeLength(data, file.Length);
            throw;
        }
    }

    /// <summary>
    /// Whether a download's answer arrived whole: with a Content-Length, when exactly that many bytes came; without
    /// one (a chunked answer), when the transfer ended cleanly, by its terminator, rather than being cut off. Whether
    /// the bytes are the right ones is the caller's to judge (an update checks the package's checksum and signature).
    /// </summary>
    internal static bool complete(long? announced, long received, bool cutOff) =>
        announced is { } length ? received == length : !cutOff;

    // ---- sending an upload (worker) ---------------------------------------------------------

    /// <summary>The multipart pieces around the file, built once so the length is known before sending.</summary>
    private sealed class uploadParts
    {
        public readonly byte[] fileHeader;
        public readonly List<(byte[] header, byte[] value)> fields = [];
        public readonly long fileLength;
        public readonly long length;

        public uploadParts(Dictionary<string, string> uploadData, long fileLength)
        {
            var utf8 = Encoding.UTF8;
            fileHeader = utf8.GetBytes(string.Format(c_UploadFileHeaderTemplate,
                uploadData[c_FileNameKey], uploadData[c_FileFileNameKey], uploadData[c_FileMimeKey]));
            foreach (var (name, value) in uploadData)
            {
                if (name is c_FileNameKey or c_FileFileNameKey or c_FileMimeKey) continue;
                fields.Add((utf8.GetBytes(string.Format(c_UploadVariableHeaderTemplate, name)), utf8.GetBytes(value ?? "")));
            }
            this.fileLength = fileLength;
            length = c_UploadBeginBoundaryBytes.Length + fileHeader.Length + fileLength + c_UploadEndBoundaryBytes.Length;
            foreach (var (header, value) in fields) length += c_UploadBeginBoundaryBytes.Length + header.Length + value.Length;
        }
    }

    private static async Task writeUploadAsync(requestInfo r, uploadParts parts, Stream body, bool first, CancellationToken token)
    {
        var file = r.file ?? throw new ObjectDisposedException("file");
        if (!first) file.Seek(0, SeekOrigin.Begin);
        await writeAsync(r, body, c_UploadBeginBoundaryBytes, token).ConfigureAwait(false);
        await writeAsync(r, body, parts.fileHeader, token).ConfigureAwait(false);
        var buffer = new byte[parts.fileLength > c_BufferSize ? c_BufferBigSize : c_BufferSize];
        while (true)
        {
            var n = file.Read(buffer, 0, buffer.Length);
            if (n == 0) break;
            await writeAsync(r, body, buffer.AsMemory(0, n), token).ConfigureAwait(false);
        }
        foreach (var (header, value) in parts.fields)
        {
            await writeAsync(r, body, c_UploadBeginBoundaryBytes, token).ConfigureAwait(false);
            await writeAsync(r, body, header, token).ConfigureAwait(false);
            await writeAsync(r, body, value, token).ConfigureAwait(false);
        }
        await writeAsync(r, body, c_UploadEndBoundaryBytes, token).ConfigureAwait(false);
    }

    private static ValueTask writeAsync(requestInfo r, Stream body, ReadOnlyMemory<byte> bytes, CancellationToken token)
    {
        r.abort.CancelAfter(s_ReadWriteTimeout);
        return body.WriteAsync(bytes, token);
    }
}
