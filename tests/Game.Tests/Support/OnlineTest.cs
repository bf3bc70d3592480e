using System.Collections.Concurrent;
using System.Diagnostics;
using Kravel.Backend;
using Kravel.Backend.Client;
using Kravel.Backend.Contracts;

namespace Kravel.Game.Tests;

/// <summary>
/// A fresh in-process backend on 127.0.0.1 (its own SQLite folder) per test, and the handler
/// attached to a client of it whose answers come through the engine's main-thread queue.
/// </summary>
public abstract class OnlineTest : GameTest, IAsyncLifetime
{
    protected readonly DirectoryInfo Dir = Directory.CreateTempSubdirectory("kravel-online-");
    private readonly List<IDisposable> clients = new();

    protected EmbeddedBackend Backend { get; private set; } = null!;
    protected BackendClient Client { get; private set; } = null!;
    protected RequestLog Requests { get; private set; } = null!;
    protected RanqoHandler Ranqo => RanqoHandler.Instance;
    protected List<string> Events { get; } = new();

    public async Task InitializeAsync()
    {
        await StartBackendAsync();
        ConnectGame();
        var r = RanqoHandler.Instance;
        r.logInFinishedHandler += ok => Events.Add("login:" + ok);
        r.scorePostFinishedHandler += ok => Events.Add("post:" + ok);
        r.leaderboardReceivedHandler += rows => Events.Add("leaderboard:" + (rows is null ? "none" : rows.Count.ToString()));
        r.playerHighscoreReceivedHandler += row => Events.Add("own:" + (row is null ? "none" : row.Score.ToString()));
        r.displayNameChangedHandler += code => Events.Add("name:" + code);
    }

    public async Task DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        await Backend.DisposeAsync();
        try { Dir.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>(Re)starts the backend on the same data folder; the port changes.</summary>
    /// <remarks>Boards of a hundred players come from one address here; the backend's limit on new accounts is off.</remarks>
    protected async Task StartBackendAsync() => Backend = await EmbeddedBackend.StartAsync(new BackendSettings
    {
        DataDirectory = Path.Combine(Dir.FullName, "backend"),
        RateLimits = { AccountsPerHour = 0 },
    });

    /// <summary>A new game client to the current backend, attached as the app does at start-up.</summary>
    protected void ConnectGame()
    {
        Requests = new RequestLog();
        Client = new BackendClient(Backend.BaseUrl, Host.Runtime.MainThread.Post, TimeSpan.FromSeconds(10), Requests);
        clients.Add(Client);
        GameServices.Attach(Host.Runtime, Client);
    }

    /// <summary>Runs frames in real time until the condition holds (the answers come over real HTTP).</summary>
    protected void PumpUntil(Func<bool> condition, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail("Timed out; events so far: " + string.Join(", ", Events));
            Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    protected void PumpUntilEvents(int count, double seconds = 15) => PumpUntil(() => Events.Count >= count, seconds);

    /// <summary>Runs frames for a while, for checks that something did not happen.</summary>
    protected void PumpFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { Host.RunFrames(1); Thread.Sleep(1); }
    }

    protected void LogInAndSettle()
    {
        int before = Events.Count;
        Ranqo.logIn();
        PumpUntil(() => Events.Skip(before).Contains("login:True") && Events.Skip(before).Any(e => e.StartsWith("post:")));
    }

    // ---- a second party that looks at the backend directly ----

    protected async Task<T> Ask<T>(BackendClient client, Action<Action<T>, Action<BackendError>> request)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        request(r => done.SetResult(r), e => done.SetException(new InvalidOperationException(e.Report)));
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(15));
    }

    /// <summary>Another player on the same backend, logged in, with a score and maybe a name.</summary>
    protected async Task<(BackendClient Client, string PlayerId)> OtherPlayerAsync(int? score = null, string? name = null)
    {
        var c = new BackendClient(Backend.BaseUrl, a => a());
        clients.Add(c);
        var login = await Ask<LoginResult>(c, (ok, err) => c.LoginWithCustomId(Guid.NewGuid().ToString("N"), true, ok, err));
        if (score is { } s)
            await Ask<UpdateStatisticsResult>(c, (ok, err) => c.UpdatePlayerStatistics(new[] { new StatisticUpdate("HighscoreRelease", s, 0) }, ok, err));
        if (name is not null)
            await Ask<DisplayNameResult>(c, (ok, err) => c.UpdateDisplayName(login.PlayerId, name, ok, err));
        return (c, login.PlayerId);
    }

    protected async Task<IReadOnlyList<Kravel.Backend.Contracts.LeaderboardEntry>> BoardAsync(string statistic = "HighscoreRelease")
    {
        var (c, _) = await OtherPlayerAsync();
        return (await Ask<LeaderboardResult>(c, (ok, err) => c.GetLeaderboard(statistic, 0, 100, 0, ok, err))).Entries;
    }

    /// <summary>Every HTTP request the game's client sent, as "METHOD /path".</summary>
    protected sealed class RequestLog : DelegatingHandler
    {
        private readonly ConcurrentQueue<string> sent = new();

        public RequestLog() : base(new SocketsHttpHandler()) { }

        public IReadOnlyList<string> Sent => sent.ToArray();

        public int Count(string fragment) => sent.Count(s => s.Contains(fragment));

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            sent.Enqueue(request.Method + " " + request.RequestUri!.AbsolutePath);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
