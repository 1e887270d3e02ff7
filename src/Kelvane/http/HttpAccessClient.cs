using System.Collections.Concurrent;
using System.Net;

namespace Kelvane.HttpAccess;

/// <summary>
/// The platform client: one pooled <see cref="SocketsHttpHandler"/> per redirect setting (the
/// handler fixes redirects for all its requests), shared by the whole process.
/// </summary>
internal static class HttpAccessClient
{
    private static readonly ConcurrentDictionary<int, HttpMessageInvoker> s_Clients = new();

    /// <summary>The client for automatic redirects on (at most <paramref name="redirectCount"/>) or off.</summary>
    public static HttpMessageInvoker get(bool redirect, int redirectCount)
    {
        if (redirect && redirectCount <= 0)
            throw new ArgumentOutOfRangeException(nameof(redirectCount), redirectCount, "The redirect limit must be greater than zero.");
        var key = redirect ? redirectCount : 0;
        return s_Clients.GetOrAdd(key, static k => create(k));
    }

    private static HttpMessageInvoker create(int redirects)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = redirects > 0,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (redirects > 0) handler.MaxAutomaticRedirections = redirects;
        return new HttpMessageInvoker(handler, disposeHandler: true);
    }

    /// <summary>A status that the handler follows when redirects are on.</summary>
    public static bool isRedirect(HttpStatusCode code) => (int)code is 300 or 301 or 302 or 303 or 307 or 308;
}

/// <summary>
/// A request body written by the manager when the client hands over the body stream: that moment
/// ends the first phase; once the body is written the second phase (the response) begins.
/// </summary>
internal sealed class requestBodyContent : HttpContent
{
    public delegate Task bodyWriter(requestInfo r, Stream body, bool first, CancellationToken token);

    private readonly HttpAccessManager m_Owner;
    private readonly requestInfo m_Request;
    private readonly bodyWriter m_Writer;
    private readonly long m_Length;
    private int m_Sends;

    public requestBodyContent(HttpAccessManager owner, requestInfo request, long length, bodyWriter writer)
    {
        m_Owner = owner;
        m_Request = request;
        m_Length = length;
        m_Writer = writer;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        // the client may send the body again on a fresh connection; only the first time moves the phases
        var first = Interlocked.Increment(ref m_Sends) == 1;
        if (first && !m_Owner.bodyStreamObtained(m_Request))
            throw new OperationCanceledException("The request was aborted.");
        await m_Writer(m_Request, stream, first, cancellationToken).ConfigureAwait(false);
        if (first) m_Owner.bodyWritten(m_Request);
    }

    protected override bool TryComputeLength(out long length)
    {
        length = m_Length;
        return true;
    }
}
