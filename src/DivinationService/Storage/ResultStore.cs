/*
 * Moves divination results from callers to the database through one background loop. AddAsync
 * records a row in the pending map, then queues it; WriteLoop drains the queue in batches and
 * clears their map entries afterwards. Find asks the map first and the database second, while
 * FlushAsync polls until the map is empty.
 */
using System.Collections.Concurrent;
using System.Threading.Channels;
using DivinationService.Hosting;

namespace DivinationService.Storage;

/// <summary>
/// Files divination answers. Answers are written in batches by one writer task, so a burst of
/// divinations costs one transaction per batch instead of one per answer; an answer not yet
/// written is still found through the pending map.
/// </summary>
public sealed class ResultStore : IAsyncDisposable
{
    const int BatchSize = 512;
    readonly Database m_db;
    readonly CallLog m_log;
    readonly Channel<ResultRow> m_queue = Channel.CreateBounded<ResultRow>(new BoundedChannelOptions(20_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly ConcurrentDictionary<string, ResultRow> m_pending = new();
    readonly Task m_writer;

    public ResultStore(Database db, CallLog log)
    {
        m_db = db;
        m_log = log;
        m_writer = Task.Run(WriteLoop);
    }

    public ValueTask AddAsync(ResultRow row, CancellationToken ct)
    {
        // Must precede the queueing: otherwise the writer could remove the key before it is set,
        // leaving an entry that keeps FlushAsync waiting.
        m_pending[row.Drid] = row;
        // With 20,000 rows queued, this waits for room, slowing callers to the writer's pace.
        return m_queue.Writer.WriteAsync(row, ct);
    }

    public (string Account, int Kind)? Find(string drid)
    {
        if (m_pending.TryGetValue(drid, out var p)) return (p.Account, p.Kind);
        var row = m_db.FindResult(drid);
        return row is { } r ? (r.Account, r.Kind) : null;
    }

    /// <summary>Waits until everything added so far is written.</summary>
    public async Task FlushAsync()
    {
        while (!m_pending.IsEmpty) await Task.Delay(5).ConfigureAwait(false);
    }

    async Task WriteLoop()
    {
        var batch = new List<ResultRow>(BatchSize);
        var reader = m_queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < BatchSize && reader.TryRead(out var row)) batch.Add(row);
            // Three attempts at most, pausing 100 ms and then 200 ms; the third failure fails the
            // filter and reaches the second handler, which gives up the batch so the loop
            // survives.
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    m_db.InsertResults(batch);
                    break;
                }
                catch (Exception e) when (attempt < 3)
                {
                    m_log.Write($"results: write failed ({e.Message}), retrying");
                    await Task.Delay(100 * attempt).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    m_log.Write($"results: {batch.Count} answers could not be written: {e.Message}");
                    break;
                }
            }
            // Removing entries before the insert would leave a gap where Find sees a row in
            // neither place.
            foreach (var row in batch) m_pending.TryRemove(row.Drid, out _);
            batch.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // WaitToReadAsync returns false only once the completed queue is empty, so rows already
        // queued are still processed.
        m_queue.Writer.TryComplete();
        await m_writer.ConfigureAwait(false);
    }
}
