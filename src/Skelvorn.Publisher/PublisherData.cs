using Skelvorn.Measurement;
using Skelvorn.Publisher.Storage;

namespace Skelvorn.Publisher;

/// <summary>
/// The server's records: the store, its batching writer and the daily roll-up of old raw hits. Made
/// once per server; disposed after the server has stopped taking requests, so the last ones are
/// committed before it goes.
/// </summary>
public sealed class PublisherData : IAsyncDisposable
{
    private static readonly TimeSpan RollUpEvery = TimeSpan.FromHours(1);

    private readonly CancellationTokenSource _stop = new();
    private readonly Task _rollUps;
    private readonly Action<string> _log;

    public PublisherData(PublisherOptions options, Action<string> log)
    {
        Options = options;
        _log = log;
        Store = options.OpenStore();
        try
        {
            Store.MigrateAsync().GetAwaiter().GetResult();
        }
        catch
        {
            Store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        Writer = new StoreWriter(Store, log);
        _rollUps = Task.Run(() => RollUpLoopAsync(_stop.Token));
    }

    public PublisherOptions Options { get; }
    public IPublisherStore Store { get; }
    public StoreWriter Writer { get; }

    /// <summary>Rolls up the raw hits past the kept age now; also done at start and every hour.</summary>
    public async Task<RollUpResult> RollUpAsync(DateTimeOffset now)
    {
        var result = await Store.RollUpAsync(now.AddDays(-Math.Max(1, Options.KeepRawDays)));
        if (result.RawHits > 0) _log($"store: {result.RawHits} raw hits older than {Options.KeepRawDays} days rolled up into {result.DailyRows} daily rows");
        return result;
    }

    private async Task RollUpLoopAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await RollUpAsync(DateTimeOffset.UtcNow);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                _log("store: the roll-up of old hits failed: " + LogText.Escape(e.Message));
            }
            try { await Task.Delay(RollUpEvery, stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _rollUps;
        await Writer.DisposeAsync();
        await Store.DisposeAsync();
    }
}
