using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kravel.Backend.Contracts;

namespace Kravel.Backend.Client;

/// <summary>
/// The analytics service the game reports to. Each call checks the event, queues it and returns
/// a result code at once; a background loop persists the queue to a bounded file and delivers it
/// in batches, retrying with growing pauses while the server is away. Nothing here throws into
/// the game and nothing blocks its thread on the network or the disk.
/// With no base address (offline) events are only kept on disk for a later start.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    private static readonly JsonSerializerOptions Json = JsonSerializerOptions.Web;

    private readonly Uri? _baseUrl;
    private readonly Action<Action> _postToMainThread;
    private readonly AnalyticsServiceOptions _options;
    private readonly AnalyticsQueueFile _file;
    private readonly HttpClient? _http;
    private readonly BackendClient? _backend;
    private readonly Lock _gate = new();
    private readonly Lock _fileGate = new();
    private readonly List<AnalyticsEvent> _pending;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stopping = new();
    private readonly SemaphoreSlim _deliveryGate = new(1, 1);
    private readonly Task _loop;
    private readonly string _installId;
    private bool _dirty;
    private bool _isDisposed;

    public AnalyticsService(Uri? baseUrl, string queueFilePath, Action<Action> postToMainThread,
        AnalyticsServiceOptions? options = null, HttpMessageHandler? handler = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(queueFilePath);
        ArgumentNullException.ThrowIfNull(postToMainThread);
        _baseUrl = baseUrl;
        _postToMainThread = postToMainThread;
        _options = options ?? new AnalyticsServiceOptions();
        _file = new AnalyticsQueueFile(queueFilePath);
        (_installId, _pending) = _file.Load();
        if (_pending.Count > _options.MaxQueuedEvents)
            _pending.RemoveRange(_options.MaxQueuedEvents, _pending.Count - _options.MaxQueuedEvents);
        _dirty = true;
        if (_baseUrl is not null)
        {
            _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = _options.RequestTimeout }, disposeHandler: handler is null)
            {
                BaseAddress = _baseUrl.AbsoluteUri.EndsWith('/') ? _baseUrl : new Uri(_baseUrl.AbsoluteUri + "/"),
                Timeout = _options.RequestTimeout,
            };
            _backend = new BackendClient(_baseUrl, _postToMainThread, _options.RequestTimeout, handler is null ? null : new NonDisposingHandler(handler));
        }
        _loop = Task.Run(RunAsync);
        if (_pending.Count > 0)
            _wake.Release();
    }

    /// <summary>Events accepted but not yet delivered.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
                return _pending.Count;
        }
    }

    public AnalyticsResultCode LevelStart(int levelNumber) =>
        levelNumber is < 1 or > 1000 ? AnalyticsResultCode.InvalidData
            : Enqueue(AnalyticsEventTypes.LevelStart, levelNumber, null, null);

    public AnalyticsResultCode LevelComplete(int levelNumber, IReadOnlyDictionary<string, object>? values = null)
    {
        if (levelNumber is < 1 or > 1000)
            return AnalyticsResultCode.InvalidData;
        Dictionary<string, JsonElement>? elements = null;
        if (values is { Count: > 0 })
        {
            if (values.Count > 20)
                return AnalyticsResultCode.InvalidData;
            elements = new Dictionary<string, JsonElement>(values.Count);
            foreach (var (key, value) in values)
            {
                if (!IsName(key, 64) || value is not (int or long or short or double or float or decimal or bool or string) || value is string { Length: > 100 })
                    return AnalyticsResultCode.InvalidData;
                elements[key] = JsonSerializer.SerializeToElement(value, value.GetType(), Json);
            }
        }
        return Enqueue(AnalyticsEventTypes.LevelComplete, levelNumber, null, elements);
    }

    public AnalyticsResultCode ScreenVisit(string screenName) =>
        IsName(screenName, 100) ? Enqueue(AnalyticsEventTypes.ScreenVisit, null, screenName, null) : AnalyticsResultCode.InvalidData;

    public AnalyticsResultCode CustomEvent(string eventName) =>
        IsName(eventName, 100) ? Enqueue(AnalyticsEventTypes.Custom, null, eventName, null) : AnalyticsResultCode.InvalidData;

    /// <summary>The address of the data-privacy page, through the main thread like every backend answer.</summary>
    public void GetPrivacyUrl(Action<string> onResult, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        ArgumentNullException.ThrowIfNull(onError);
        if (_backend is null)
        {
            Post(() => onError(new BackendError(BackendErrorCode.ConnectionFailed, "Analytics are offline: no backend address.")));
            return;
        }
        _backend.GetPrivacyUrl(onResult, onError);
    }

    /// <summary>Writes the queue and tries one delivery of everything now (for shutdown and tests); never throws.</summary>
    public async Task FlushAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await DeliverAsync(all: true, cancellationToken);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Stops the loop and writes what is still queued; delivery resumes at the next start.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_isDisposed)
                return;
            _isDisposed = true;
        }
        _stopping.Cancel();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        Persist();
        _http?.Dispose();
        _backend?.Dispose();
    }

    private AnalyticsResultCode Enqueue(string type, int? level, string? name, IReadOnlyDictionary<string, JsonElement>? values)
    {
        lock (_gate)
        {
            if (_isDisposed)
                return AnalyticsResultCode.NotInitialized;
            if (_pending.Count >= _options.MaxQueuedEvents)
                return AnalyticsResultCode.SizeLimitReached;
            _pending.Add(new AnalyticsEvent(Guid.NewGuid().ToString("N"), type, level, name, values, DateTimeOffset.UtcNow));
            _dirty = true;
        }
        _wake.Release();
        return AnalyticsResultCode.Ok;
    }

    private async Task RunAsync()
    {
        var retry = _options.RetryDelay;
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(_stopping.Token);
                // Let a burst of events gather into one batch.
                await Task.Delay(_options.BatchDelay, _stopping.Token);
                while (_wake.CurrentCount > 0)
                    await _wake.WaitAsync(_stopping.Token);
                var delivered = await DeliverAsync(all: true, _stopping.Token);
                if (delivered)
                {
                    retry = _options.RetryDelay;
                    continue;
                }
                await Task.Delay(retry, _stopping.Token);
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, _options.MaxRetryDelay.Ticks));
                _wake.Release();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception)
            {
                // Whatever went wrong (a full disk, say), the next event or retry tries again.
                await Task.Delay(retry, CancellationToken.None);
            }
        }
    }

    /// <summary>True when nothing is left to send (or nothing can be sent: offline).</summary>
    private async Task<bool> DeliverAsync(bool all, CancellationToken cancellationToken)
    {
        await _deliveryGate.WaitAsync(cancellationToken);
        try
        {
            Persist();
            if (_http is null)
                return true;
            while (true)
            {
                List<AnalyticsEvent> batch;
                lock (_gate)
                    batch = _pending.Take(_options.BatchSize).ToList();
                if (batch.Count == 0)
                    return true;
                if (!await SendAsync(batch, cancellationToken))
                    return false;
                lock (_gate)
                {
                    var sent = batch.Select(e => e.EventId).ToHashSet();
                    _pending.RemoveAll(e => sent.Contains(e.EventId));
                    _dirty = true;
                }
                Persist();
                if (!all)
                    return PendingCount == 0;
            }
        }
        finally
        {
            _deliveryGate.Release();
        }
    }

    // True when the server took the batch (refused events included: they would be refused again).
    private async Task<bool> SendAsync(List<AnalyticsEvent> batch, CancellationToken cancellationToken)
    {
        try
        {
            using var response = await _http!.PostAsJsonAsync("api/v1/analytics/events", new AnalyticsBatch(_installId, batch), Json, cancellationToken);
            if (response.IsSuccessStatusCode)
                return true;
            // A batch refused as a whole would be refused forever; only outages are worth a retry.
            var status = (int)response.StatusCode;
            return status is >= 400 and < 500 and not (int)HttpStatusCode.RequestTimeout and not (int)HttpStatusCode.TooManyRequests;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }

    private void Persist()
    {
        List<AnalyticsEvent> snapshot;
        lock (_gate)
        {
            if (!_dirty)
                return;
            snapshot = [.. _pending];
            _dirty = false;
        }
        try
        {
            lock (_fileGate)
                _file.Save(_installId, snapshot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
                _dirty = true;
        }
    }

    private void Post(Action action)
    {
        try
        {
            _postToMainThread(action);
        }
        catch (Exception)
        {
        }
    }

    private static bool IsName(string? text, int maxLength) =>
        text is { Length: > 0 } && text.Length <= maxLength && !text.Any(char.IsControl);

    // Lets tests hand one handler to both clients.
    private sealed class NonDisposingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override void Dispose(bool disposing)
        {
        }
    }
}
