namespace Platform.Resources;

/// <summary>The outcome of a fetch: the bytes, or the error text (never both).</summary>
public readonly record struct FetchResult(byte[]? Bytes, string? Error);

/// <summary>
/// Where the application's resources lie, and asynchronous fetches of files and web resources.
/// The fetches run on the thread pool and never throw: a failure is their error text.
/// </summary>
public static class ResourceFetch
{
    private static readonly HttpClient s_http = new();

    static ResourceFetch() => PlatformContext.RegisterReset(ResetPaths);

    /// <summary>The application's streaming-assets folder: files installed with it.</summary>
    public static string StreamingAssetsPath { get; set; } = DefaultStreamingAssets;

    /// <summary>The application's persistent data folder.</summary>
    public static string PersistentDataPath { get; set; } = DefaultPersistentData;

    public static string DefaultStreamingAssets => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static string DefaultPersistentData =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "kiosk");

    public static void ResetPaths()
    {
        StreamingAssetsPath = DefaultStreamingAssets;
        PersistentDataPath = DefaultPersistentData;
    }

    /// <summary>Reads a whole file.</summary>
    public static Task<FetchResult> FileAsync(string path) => Task.Run(async () =>
    {
        try
        {
            return new FetchResult(await File.ReadAllBytesAsync(path).ConfigureAwait(false), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new FetchResult(null, ex is FileNotFoundException or DirectoryNotFoundException ? "no such file " + path : ex.Message);
        }
    });

    /// <summary>GETs a web resource; any answer but a success status is an error.</summary>
    public static Task<FetchResult> WebAsync(string url) => Task.Run(async () =>
    {
        try
        {
            using var response = await s_http.GetAsync(new Uri(url)).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new FetchResult(null, "HTTP " + (int)response.StatusCode);
            return new FetchResult(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false), null);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            return new FetchResult(null, ex.Message);
        }
    });
}
