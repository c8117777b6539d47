using System.Threading.Channels;

namespace Skelvorn.Publisher.Storage;

/// <summary>
/// Batches writes: every request hands in its records and waits; one worker commits whatever has
/// gathered in one transaction and then releases all those requests together. A request is answered
/// only once its records are committed, so an answered hit is never lost, and many requests share one
/// commit, so the collector stays quick. Stopping drains the queue before it returns.
/// </summary>
public sealed class StoreWriter : IAsyncDisposable
{
    /// <summary>Records taken into one commit at most.</summary>
    public const int MaxRecordsPerCommit = 5000;

    private sealed record Item(StoreBatch Batch, TaskCompletionSource Done);

    private readonly IPublisherStore _store;
    private readonly Action<string> _log;
    private readonly Channel<Item> _queue;
    private readonly Task _worker;
    private long _commits, _records, _failures;

    public StoreWriter(IPublisherStore store, Action<string>? log = null, int capacity = 10_000)
    {
        _store = store;
        _log = log ?? (_ => { });
        // a full queue makes callers wait rather than grow without end
        _queue = Channel.CreateBounded<Item>(new BoundedChannelOptions(capacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        _worker = Task.Run(WorkAsync);
    }

    public IPublisherStore Store => _store;
    public long Commits => Interlocked.Read(ref _commits);
    public long Records => Interlocked.Read(ref _records);
    public long Failures => Interlocked.Read(ref _failures);

    /// <summary>Completes once <paramref name="batch"/> is committed; throws when it could not be.</summary>
    public async Task WriteAsync(StoreBatch batch, CancellationToken cancel = default)
    {
        if (batch.Count == 0) return;
        var item = new Item(batch, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        try
        {
            await _queue.Writer.WriteAsync(item, cancel);
        }
        catch (ChannelClosedException)
        {
            throw new InvalidOperationException("the store is closing");
        }
        await item.Done.Task;
    }

    private async Task WorkAsync()
    {
        var taken = new List<Item>();
        var merged = new StoreBatch();
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            taken.Clear();
            merged.Clear();
            while (merged.Count < MaxRecordsPerCommit && reader.TryRead(out var item))
            {
                taken.Add(item);
                merged.Counters.AddRange(item.Batch.Counters);
                merged.Hits.AddRange(item.Batch.Hits);
                merged.Served.AddRange(item.Batch.Served);
            }
            try
            {
                await _store.WriteAsync(merged);
                Interlocked.Increment(ref _commits);
                Interlocked.Add(ref _records, merged.Count);
                foreach (var item in taken) item.Done.TrySetResult();
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref _failures);
                _log($"store: a commit of {merged.Count} records failed: {e.Message}");
                foreach (var item in taken) item.Done.TrySetException(e);
            }
        }
    }

    /// <summary>Takes no more records, commits every one still queued, then returns.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _worker;
    }
}
