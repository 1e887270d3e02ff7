using System.Globalization;
using System.Text.Json.Nodes;
using Platform.Log;
using Platform.Time;

namespace Kiosk.service;

/// <summary>
/// The writes that could not reach the service (a rating, say), kept in <see cref="c_File"/> and sent again,
/// oldest first and one at a time, once the service answers. Each keeps the request key of its first call, so
/// that a resend the service already took (the kiosk stopped between the send and crossing it off) is answered
/// from the service's table and stored once. The file is rewritten whole at each change (temporary file, forced
/// to the disk, renamed); past <see cref="cap"/> calls the oldest is dropped, and logged. Main thread only.
/// </summary>
public sealed class ServiceOutbox
{
    public const string c_File = "offline/outbox.json";
    public const int c_Cap = 500;
    /// <summary>How long after a failed resend the next one is tried, unless another call finds the service first.</summary>
    public static readonly TimeSpan c_RetryDelay = TimeSpan.FromSeconds(20);

    private sealed record item(long seq, string name, string call);

    private readonly string m_Path;
    private readonly APIDataCenter m_Client;
    private readonly List<item> m_Items = [];
    private long m_NextSeq = 1;
    private int m_SendingId = -1;
    private long m_SendingSeq;
    private long m_FailedAt;
    private bool m_Due = true;

    /// <summary>At most this many calls wait; a new one past it drops the oldest.</summary>
    public int cap { get; set; } = c_Cap;

    /// <summary>Calls waiting to be sent.</summary>
    public int count => m_Items.Count;

    /// <summary>Calls kept since the kiosk started (an oldest one dropped for a newer stays counted).</summary>
    public int kept { get; private set; }

    /// <summary>Calls sent and crossed off since the kiosk started.</summary>
    public int sent { get; private set; }

    /// <summary>A resend is in flight.</summary>
    public bool sending => m_SendingId > 0;

    internal ServiceOutbox(string dataFolder, APIDataCenter client)
    {
        m_Path = Path.Combine(dataFolder, c_File);
        m_Client = client;
        load();
    }

    private void load()
    {
        if (DurableFile.read(m_Path) is not { } text) return;
        try
        {
            foreach (var n in JsonNode.Parse(text) as JsonArray ?? [])
            {
                if (n is not JsonObject o || o["call"]?.GetValue<string>() is not { } call) continue;
                var seq = o["seq"]?.GetValue<long>() ?? m_NextSeq;
                m_Items.Add(new item(seq, o["name"]?.GetValue<string>() ?? "", call));
                m_NextSeq = Math.Max(m_NextSeq, seq + 1);
            }
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            Log.Warn("outbox: its file could not be read (" + ex.GetType().Name + "); it starts empty");
            m_Items.Clear();
        }
        if (m_Items.Count > 0) Log.Info(string.Create(CultureInfo.InvariantCulture, $"outbox: {m_Items.Count} calls wait to be sent"));
    }

    private void save()
    {
        var a = new JsonArray();
        foreach (var i in m_Items) a.Add(new JsonObject { ["seq"] = i.seq, ["name"] = i.name, ["call"] = i.call });
        try
        {
            DurableFile.write(m_Path, a.ToJsonString(DurableFile.c_Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("outbox: its file could not be written (" + ex.GetType().Name + ": " + ex.Message + ")");
        }
    }

    /// <summary>
    /// Keeps a failed call of the endpoint, from its full URL: the part after the service address without the
    /// token (the token of the resend's time goes on it then; a token is never written to the disk).
    /// </summary>
    public void add(string name, string url)
    {
        var call = relative(url);
        if (call is null) return;
        while (m_Items.Count >= Math.Max(1, cap))
        {
            var dropped = m_Items[0];
            if (m_SendingSeq == dropped.seq) m_SendingSeq = 0;
            m_Items.RemoveAt(0);
            Log.Warn(string.Create(CultureInfo.InvariantCulture, $"outbox: full ({cap}); the oldest call, {dropped.name} #{dropped.seq}, is dropped"));
        }
        var it = new item(m_NextSeq++, name, call);
        m_Items.Add(it);
        kept++;
        save();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"outbox: {name} #{it.seq} kept to be sent later ({m_Items.Count} waiting)"));
    }

    /// <summary>Another call found the service: the next resend goes at once.</summary>
    internal void serviceBack() => m_Due = true;

    /// <summary>From the client's tick: sends the oldest call when one is due and none is in flight.</summary>
    internal void step()
    {
        if (m_SendingId > 0 || m_Items.Count == 0) return;
        if (!m_Due && Clock.Time.GetElapsedTime(m_FailedAt) < c_RetryDelay) return;
        var token = m_Client.currentToken;
        if (string.IsNullOrEmpty(token)) return;   // not logged in yet
        var it = m_Items[0];
        var url = APIDataCenter.escapeUri(APIDataCenter.s_SVRADDRESS) + it.call + (it.call.Contains('?') ? "&" : "?") + "tk=" + APIDataCenter.escapeValue(token);
        m_Due = false;
        m_SendingSeq = it.seq;
        m_SendingId = APIRequest.send(url);
        if (m_SendingId <= 0)
        {
            m_SendingId = -1;
            later();
        }
    }

    /// <summary>The answer of a request, when it is the resend's: true when it was (and it is then taken).</summary>
    internal bool answered(int id, bool ok)
    {
        if (id != m_SendingId || m_SendingId <= 0) return false;
        m_SendingId = -1;
        var at = m_Items.FindIndex(i => i.seq == m_SendingSeq);
        if (!ok)
        {
            m_Client.serviceAnswered(false);
            later();
            return true;
        }
        if (at >= 0)
        {
            var it = m_Items[at];
            m_Items.RemoveAt(at);
            save();
            sent++;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"outbox: {it.name} #{it.seq} sent ({m_Items.Count} waiting)"));
        }
        m_Due = true;
        m_Client.serviceAnswered(true);
        return true;
    }

    private void later()
    {
        m_Due = false;
        m_FailedAt = Clock.Time.GetTimestamp();
    }

    /// <summary>The URL's path and query after the service address, without the token; null for a URL of another address.</summary>
    private static string? relative(string url)
    {
        var address = APIDataCenter.escapeUri(APIDataCenter.s_SVRADDRESS);
        if (!url.StartsWith(address, StringComparison.Ordinal)) return null;
        var rest = url[address.Length..];
        var q = rest.IndexOf('?', StringComparison.Ordinal);
        if (q < 0) return rest;
        var kept = rest[(q + 1)..].Split('&').Where(p => p.Length > 0 && !p.StartsWith("tk=", StringComparison.Ordinal));
        return rest[..q] + "?" + string.Join('&', kept);
    }
}
