/*
 * Starts an embedded backend for one test and wraps it with an HTTP client and typed calls.
 * StartAsync prepares the database and settings, lets the test change them, then starts the
 * server. LoginAsync yields the session ticket that the score and leaderboard helpers send as a
 * bearer token. Those helpers fail the test on an unsuccessful status, while SendAsync hands back
 * the raw response for tests that expect an error. DisposeAsync takes everything down in reverse
 * order.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Kravel.Backend.Contracts;

namespace Kravel.Backend.Tests.Support;

/// <summary>
/// A real server on 127.0.0.1 with a fresh database (a temp SQLite folder or a new PostgreSQL
/// database), plus a few helpers that speak its HTTP contract.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    /// <summary>
    /// Given to each server started here unless the configure callback replaces it.
    /// </summary>
    public const string AdminKey = "operator-key-for-tests";

    private readonly EmbeddedBackend backend;
    private readonly PostgresScope? postgres;

    /// <summary>
    /// True only when the data folder is the one StartAsync named itself; DisposeAsync deletes no
    /// other.
    /// </summary>
    private readonly bool ownsDirectory;

    private TestBackend(EmbeddedBackend backend, PostgresScope? postgres, bool ownsDirectory, BackendSettings settings)
    {
        this.backend = backend;
        this.postgres = postgres;
        this.ownsDirectory = ownsDirectory;
        DataDirectory = settings.DataDirectory;
        Settings = settings;
        Http = new HttpClient { BaseAddress = backend.BaseUrl };
    }

    public HttpClient Http { get; }

    public Uri BaseUrl => backend.BaseUrl;

    public string DataDirectory { get; }

    public BackendSettings Settings { get; }

    public static async Task<TestBackend> StartAsync(Store store, Action<BackendSettings>? configure = null)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "kravel-backend-test-" + Guid.NewGuid().ToString("N"));
        // Stays null for SQLite, which also leaves the connection string in the settings null.
        var postgres = store == Store.Postgres ? await PostgresScope.CreateAsync() : null;
        var settings = new BackendSettings
        {
            DataDirectory = dataDirectory,
            PostgresConnectionString = postgres?.ConnectionString,
            AdminKey = AdminKey,
        };
        // Tests make accounts by the hundred from one address; the limit has tests of its own.
        settings.RateLimits.AccountsPerHour = 0;
        // Runs after the defaults are set, so a test can override them, including the data folder
        // and the account limit.
        configure?.Invoke(settings);
        try
        {
            // A folder given by the test outlives this server (to start another on it); the test removes it.
            return new TestBackend(await EmbeddedBackend.StartAsync(settings), postgres, settings.DataDirectory == dataDirectory, settings);
        }
        catch
        {
            // After a failed start there is no TestBackend to dispose, so the new database is
            // dropped here before the error travels on.
            if (postgres is not null)
                await postgres.DisposeAsync();
            throw;
        }
    }

    public async Task<LoginResult> LoginAsync(string customId, bool createAccount = true)
    {
        using var response = await Http.PostAsJsonAsync("api/v1/auth/custom-id", new CustomIdLoginRequest(customId, createAccount));
        await EnsureOk(response);
        return (await response.Content.ReadFromJsonAsync<LoginResult>())!;
    }

    /// <summary>
    /// The caller owns the response and must dispose it. The status is not checked here.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? ticket = null, object? body = null,
        Action<HttpRequestMessage>? adjust = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (ticket is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        // The parameter is declared as object, so the runtime type is passed for serialization.
        if (body is not null)
            request.Content = JsonContent.Create(body, body.GetType());
        // Comes last, so it can replace the header or content set above.
        adjust?.Invoke(request);
        return await Http.SendAsync(request);
    }

    public async Task PostScoreAsync(string ticket, int score, string statistic = "HighscoreRelease")
    {
        using var response = await SendAsync(HttpMethod.Post, "api/v1/statistics", ticket,
            new UpdateStatisticsRequest([new StatisticUpdate(statistic, score, 0)]));
        await EnsureOk(response);
    }

    public async Task<LeaderboardResult> TopAsync(string ticket, int start = 0, int max = 100, string statistic = "HighscoreRelease")
    {
        using var response = await SendAsync(HttpMethod.Get, $"api/v1/leaderboards/{statistic}?start={start}&max={max}&version=0", ticket);
        await EnsureOk(response);
        return (await response.Content.ReadFromJsonAsync<LeaderboardResult>())!;
    }

    public async Task<LeaderboardResult> AroundMeAsync(string ticket, int max, string statistic = "HighscoreRelease")
    {
        using var response = await SendAsync(HttpMethod.Get, $"api/v1/leaderboards/{statistic}/around-me?max={max}&version=0", ticket);
        await EnsureOk(response);
        return (await response.Content.ReadFromJsonAsync<LeaderboardResult>())!;
    }

    /// <summary>Reads an error answer and checks its shape: <c>{error:{code,name,message}}</c>.</summary>
    public static async Task<ErrorBody> ErrorOf(HttpResponseMessage response)
    {
        // Read as text first, so that the failure message can show a body of the wrong shape.
        var text = await response.Content.ReadAsStringAsync();
        var body = JsonSerializer.Deserialize<ErrorResponse>(text, JsonSerializerOptions.Web)?.Error;
        Assert.True(body is { Name.Length: > 0, Message.Length: > 0 }, $"not an error body: {text}");
        // Name must be the enum member that belongs to the number. A number without a member turns
        // into its digits, for example "9999", and so does not match a proper name.
        Assert.Equal(((BackendErrorCode)body!.Code).ToString(), body.Name);
        return body;
    }

    public static async Task AssertError(HttpResponseMessage response, int status, BackendErrorCode code)
    {
        // Compared as numbers, so a mismatch reports 404 rather than a word.
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal((int)code, (await ErrorOf(response)).Code);
    }

    public static async Task EnsureOk(HttpResponseMessage response)
    {
        // The body goes into the failure message, as the status alone rarely tells the cause.
        if (!response.IsSuccessStatusCode)
            Assert.Fail($"HTTP {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes before its database and folder, because it may still be using both.
        Http.Dispose();
        await backend.DisposeAsync();
        if (postgres is not null)
            await postgres.DisposeAsync();
        // The folder may not exist, and deleting a missing one would throw.
        if (ownsDirectory && Directory.Exists(DataDirectory))
            Directory.Delete(DataDirectory, recursive: true);
    }
}
