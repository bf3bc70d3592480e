/*
 * Sends the game's requests to the backend over HTTP and turns each answer into a typed result or
 * a BackendError. The public operations build a path and a body and go through SendForPlayer or
 * SendWithSession, which refuse a missing player id or ticket, or directly through Send when no
 * session is needed. Send runs ExchangeAsync on a pool thread and passes the outcome to Deliver,
 * which posts it to the main thread. The session ticket and PlayerId are the shared state: a login
 * sets them before its callback runs, and the calls that need a session must come after that.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kravel.Backend.Contracts;

namespace Kravel.Backend.Client;

/// <summary>
/// The game's client of the Kravel backend. Every operation returns at once; its outcome
/// arrives later as exactly one call of the result or the error callback, and both are handed
/// to <c>postToMainThread</c>, so game code only ever sees them on its own thread. A server
/// that is down, a timeout or a garbled answer is an error callback, never an exception.
/// The login state is changed on the main thread too, just before the callback runs.
/// </summary>
public sealed class BackendClient : IDisposable
{
    /// <summary>
    /// Web defaults write camelCase names and read them without regard to case, for request bodies
    /// and answers alike.
    /// </summary>
    private static readonly JsonSerializerOptions Json = JsonSerializerOptions.Web;

    private readonly HttpClient _http;
    private readonly Action<Action> _postToMainThread;
    private readonly TimeSpan _timeout;
    /// <summary>
    /// Serves as the shutdown flag and as a token linked into each exchange, so one Cancel ends
    /// them together.
    /// </summary>
    private readonly CancellationTokenSource _disposed = new();
    /// <summary>
    /// Null means no session. It changes only inside actions given to Deliver, which keeps the
    /// writes on the main thread.
    /// </summary>
    private string? _sessionTicket;

    /// <summary>
    /// A handler passed in belongs to this client from then on and is disposed with it. The base
    /// URL must be absolute.
    /// </summary>
    public BackendClient(Uri baseUrl, Action<Action> postToMainThread, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentNullException.ThrowIfNull(postToMainThread);
        _postToMainThread = postToMainThread;
        _timeout = timeout ?? TimeSpan.FromSeconds(10);
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = _timeout }, disposeHandler: true)
        {
            // Relative paths replace whatever follows the last slash: under a base path of /game a
            // request would go to /api/v1, under /game/ it goes to /game/api/v1.
            BaseAddress = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/"),
            // Our own per-request timer tells a timeout apart from a shutdown.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public Uri BaseUrl => _http.BaseAddress!;

    /// <summary>True from a successful login until the session is refused or the account deleted.</summary>
    public bool IsLoggedIn => _sessionTicket is not null;

    /// <summary>The backend's id of the logged-in player; null before the first successful login.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>
    /// Passes no ticket, since this call is what obtains one. A failed login changes no state, so
    /// an earlier session stays in use.
    /// </summary>
    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onResult, Action<BackendError> onError) =>
        Send(HttpMethod.Post, "api/v1/auth/custom-id", new CustomIdLoginRequest(customId, createAccount), null, onResult, onError,
            login =>
            {
                // Stored before onResult runs, so that callback can already call operations that
                // need a session.
                _sessionTicket = login.SessionTicket;
                PlayerId = login.PlayerId;
            });

    /// <summary>
    /// The list is serialized later on a pool thread, so the caller should leave it unchanged until
    /// a callback arrives.
    /// </summary>
    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action<UpdateStatisticsResult> onResult, Action<BackendError> onError) =>
        SendWithSession(HttpMethod.Post, "api/v1/statistics", new UpdateStatisticsRequest(statistics), onResult, onError);

    /// <summary>
    /// Escaping keeps the name in one path segment: "a/b" travels as "a%2Fb". A null name is sent
    /// as an empty one instead of throwing here.
    /// </summary>
    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, int version,
        Action<LeaderboardResult> onResult, Action<BackendError> onError) =>
        SendWithSession<LeaderboardResult>(HttpMethod.Get,
            $"api/v1/leaderboards/{Uri.EscapeDataString(statisticName ?? "")}?start={startPosition}&max={maxResultsCount}&version={version}",
            null, onResult, onError);

    /// <summary>Rows around the logged-in player; none when the player has no value for the statistic.</summary>
    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, int version,
        Action<LeaderboardResult> onResult, Action<BackendError> onError) =>
        SendWithSession<LeaderboardResult>(HttpMethod.Get,
            $"api/v1/leaderboards/{Uri.EscapeDataString(statisticName ?? "")}/around-me?max={maxResultsCount}&version={version}",
            null, onResult, onError);

    /// <summary>Fails with <see cref="BackendErrorCode.NameNotAvailable"/> (1058) when another player holds the name.</summary>
    public void UpdateDisplayName(string playerId, string displayName, Action<DisplayNameResult> onResult, Action<BackendError> onError) =>
        SendForPlayer(HttpMethod.Put, playerId, "/display-name", new SetDisplayNameRequest(displayName), onResult, onError);

    /// <summary>
    /// The answer is only a receipt; pass its id to GetJob to follow the export.
    /// </summary>
    public void ExportPlayerData(string playerId, Action<JobReceipt> onResult, Action<BackendError> onError) =>
        SendForPlayer<JobReceipt>(HttpMethod.Post, playerId, "/export", null, onResult, onError);

    public void DeletePlayer(string playerId, Action<JobReceipt> onResult, Action<BackendError> onError) =>
        SendForPlayer<JobReceipt>(HttpMethod.Delete, playerId, "", null, onResult, onError, _ =>
        {
            // Compared when the answer arrives, not when the request is sent: if another account
            // has logged in meanwhile, its session survives.
            if (playerId == PlayerId)
            {
                // The server dropped every session of the account with it.
                _sessionTicket = null;
                PlayerId = null;
            }
        });

    public void GetJob(string jobReceiptId, Action<JobStatus> onResult, Action<BackendError> onError) =>
        SendWithSession<JobStatus>(HttpMethod.Get, $"api/v1/jobs/{Uri.EscapeDataString(jobReceiptId ?? "")}", null, onResult, onError);

    /// <summary>
    /// Works without a login, and unwraps the result so that the callback gets the bare text.
    /// </summary>
    public void GetPrivacyUrl(Action<string> onResult, Action<BackendError> onError) =>
        Send<PrivacyUrlResult>(HttpMethod.Get, "api/v1/analytics/privacy-url", null, null, r => onResult(r.Url), onError);

    /// <summary>Cancels what is under way; those requests end with a <see cref="BackendErrorCode.Cancelled"/> error.</summary>
    public void Dispose()
    {
        // A second Dispose returns here.
        if (_disposed.IsCancellationRequested)
            return;
        // Cancelling comes before disposing, because ExchangeAsync checks this flag to report
        // Cancelled rather than Timeout.
        _disposed.Cancel();
        _http.Dispose();
    }

    /// <summary>
    /// The suffix is either empty or starts with its own slash, as it is appended directly to the
    /// escaped id.
    /// </summary>
    private void SendForPlayer<T>(HttpMethod method, string playerId, string suffix, object? body, Action<T> onResult,
        Action<BackendError> onError, Action<T>? onMainThreadFirst = null)
    {
        if (string.IsNullOrEmpty(playerId))
        {
            // This path never reaches Send, so the callbacks are checked here too; a null callback
            // throws to the caller on either path.
            ArgumentNullException.ThrowIfNull(onResult);
            ArgumentNullException.ThrowIfNull(onError);
            Deliver(() => onError(new BackendError(BackendErrorCode.InvalidParams, "No player id was given (has a login succeeded?).")));
            return;
        }
        SendWithSession(method, $"api/v1/players/{Uri.EscapeDataString(playerId)}{suffix}", body, onResult, onError, onMainThreadFirst);
    }

    private void SendWithSession<T>(HttpMethod method, string path, object? body, Action<T> onResult, Action<BackendError> onError,
        Action<T>? onMainThreadFirst = null)
    {
        // The request keeps the ticket it started with, even if a login or a logout changes the
        // field while it is under way.
        var ticket = _sessionTicket;
        if (ticket is null)
        {
            ArgumentNullException.ThrowIfNull(onResult);
            ArgumentNullException.ThrowIfNull(onError);
            Deliver(() => onError(new BackendError(BackendErrorCode.NotLoggedIn, "Not logged in to the backend.")));
            return;
        }
        Send(method, path, body, ticket, onResult, onError, onMainThreadFirst);
    }

    private void Send<T>(HttpMethod method, string path, object? body, string? ticket, Action<T> onResult, Action<BackendError> onError,
        Action<T>? onMainThreadFirst = null)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        ArgumentNullException.ThrowIfNull(onError);
        // Building, sending and parsing happen on a pool thread, so the caller's thread is not
        // held up.
        _ = Task.Run(async () =>
        {
            var (value, error) = await ExchangeAsync<T>(method, path, body, ticket);
            Deliver(() =>
            {
                // The ticket is compared with the current one because answers can be late: if a
                // request sent with ticket A is refused after a new login stored B, B is kept.
                // PlayerId stays set in either case.
                if (error is not null)
                {
                    // A refused ticket is gone for good; forget it so that IsLoggedIn tells the truth.
                    if (error.Is(BackendErrorCode.NotAuthenticated) && ticket is not null && ticket == _sessionTicket)
                        _sessionTicket = null;
                    onError(error);
                    return;
                }
                // State changes come before the callback, so onResult already sees the new login
                // state.
                onMainThreadFirst?.Invoke(value!);
                onResult(value!);
            });
        });
    }

    /// <summary>
    /// Returns either a value or an error, never both, and maps the failures caught below to the
    /// client's own error codes.
    /// </summary>
    private async Task<(T? Value, BackendError? Error)> ExchangeAsync<T>(HttpMethod method, string path, object? body, string? ticket)
    {
        // One timer covers both the sending and the reading of the body.
        using var timer = new CancellationTokenSource(_timeout);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _disposed.Token);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (ticket is not null)
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
            if (body is not null)
                request.Content = JsonContent.Create(body, body.GetType(), options: Json);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token);
            var text = await response.Content.ReadAsStringAsync(cancel.Token);
            if (response.IsSuccessStatusCode)
            {
                // The JSON text "null" gives a null value and so InvalidResponse; a body with no
                // text at all throws JsonException and ends with the same code.
                var value = JsonSerializer.Deserialize<T>(text, Json);
                return value is null
                    ? (default, new BackendError(BackendErrorCode.InvalidResponse, $"The backend answered {path} with an empty body.", (int)response.StatusCode))
                    : (value, null);
            }
            return (default, ErrorOf(response.StatusCode, text));
        }
        catch (OperationCanceledException) when (_disposed.IsCancellationRequested)
        {
            // Shutdown is tested first, so a request whose timer has also run out still reports
            // Cancelled.
            return (default, new BackendError(BackendErrorCode.Cancelled, "The backend client was shut down before the answer came."));
        }
        catch (OperationCanceledException)
        {
            // With shutdown ruled out, a cancellation counts as a timeout.
            return (default, new BackendError(BackendErrorCode.Timeout, $"No answer from the backend at {BaseUrl} within {_timeout.TotalSeconds:0.#} s."));
        }
        catch (HttpRequestException e)
        {
            return (default, new BackendError(BackendErrorCode.ConnectionFailed, $"Cannot reach the backend at {BaseUrl}: {e.Message}"));
        }
        catch (JsonException e)
        {
            return (default, new BackendError(BackendErrorCode.InvalidResponse, $"The backend's answer to {path} is not readable: {e.Message}"));
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or NotSupportedException)
        {
            // A request started after Dispose ends here, because the disposed HttpClient refuses
            // it.
            return (default, new BackendError(BackendErrorCode.Cancelled, $"The request could not be sent: {e.Message}"));
        }
    }

    private static BackendError ErrorOf(HttpStatusCode status, string text)
    {
        try
        {
            // The server's number and name are passed on as they came, so a code missing from
            // BackendErrorCode still reaches the caller.
            if (JsonSerializer.Deserialize<ErrorResponse>(text, Json)?.Error is { Name: not null, Message: not null } error)
                return new BackendError(error.Code, error.Name, error.Message, (int)status);
        }
        catch (JsonException)
        {
        }
        // Reached for bodies in another shape, such as an HTML page sent with a 502; the HTTP
        // status is kept for the report.
        return new BackendError(BackendErrorCode.InvalidResponse, $"The backend answered HTTP {(int)status} without an error description.", (int)status);
    }

    /// <summary>
    /// When the host refuses the action, neither callback runs and no login state changes.
    /// </summary>
    private void Deliver(Action action)
    {
        try
        {
            _postToMainThread(action);
        }
        catch (Exception)
        {
            // The host refuses work (it is shutting down); there is nobody left to tell.
        }
    }
}
