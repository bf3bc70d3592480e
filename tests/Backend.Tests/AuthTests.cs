/*
 * Exercises login by custom id and the session tickets it returns, over HTTP against a backend
 * started for each test case. The login tests cover creating or finding an account, simultaneous
 * first logins and the limits on an id. The ticket test gives the backend a manual clock, so a
 * session expires by moving the clock instead of waiting.
 */
using System.Net.Http.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

public sealed class AuthTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task Login_creates_the_account_once_and_finds_it_again(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);

        var first = await backend.LoginAsync("638712345678901234");
        var second = await backend.LoginAsync("638712345678901234");
        // The false flag asks not to create an account, so an id nobody has used yields 404
        // instead of a new player.
        using var unknown = await backend.Http.PostAsJsonAsync("api/v1/auth/custom-id", new CustomIdLoginRequest("nobody-here", false));

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        // The ticket is URL-safe base64 without padding, so the standard alphabet is restored
        // before decoding. A single '=' fits only lengths of 4n + 3, for example 43 characters for
        // 32 bytes; any other length makes the decoder throw.
        Assert.True(Convert.FromBase64String(first.SessionTicket.Replace('-', '+').Replace('_', '/') + "=").Length >= 16);
        await TestBackend.AssertError(unknown, 404, BackendErrorCode.AccountNotFound);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Racing_first_logins_of_one_id_create_exactly_one_account(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);

        // Task.Run puts the 24 logins on the thread pool so that they overlap and compete to
        // create the same account.
        var logins = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(() => backend.LoginAsync("racing-device-id"))));

        Assert.Single(logins, l => l.NewlyCreated);
        // The 23 losers must receive the winner's player id, not an error or an account of their
        // own.
        Assert.Single(logins.Select(l => l.PlayerId).Distinct());
    }

    /// <summary>
    /// The cases are an empty id, one with five characters (one too few), and two that are long
    /// enough but contain a control character.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abcde")]
    [InlineData("tab\tinside")]
    [InlineData("new\nline!")]
    public async Task Custom_ids_must_have_6_to_128_printable_characters(string customId)
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);

        using var response = await backend.Http.PostAsJsonAsync("api/v1/auth/custom-id", new CustomIdLoginRequest(customId, true));
        // 129 characters is one too many, and 128 on the next line is the longest accepted, so
        // together they pin the upper limit.
        using var tooLong = await backend.Http.PostAsJsonAsync("api/v1/auth/custom-id", new CustomIdLoginRequest(new string('x', 129), true));
        var longest = await backend.LoginAsync(new string('x', 128));

        await TestBackend.AssertError(response, 400, BackendErrorCode.InvalidParams);
        await TestBackend.AssertError(tooLong, 400, BackendErrorCode.InvalidParams);
        Assert.True(longest.NewlyCreated);
    }

    [Fact]
    public async Task Missing_unknown_and_expired_tickets_are_refused()
    {
        var clock = new ManualClock();
        await using var backend = await TestBackend.StartAsync(Store.Sqlite, s =>
        {
            s.Time = clock;
            s.SessionLifetime = TimeSpan.FromHours(1);
        });
        var login = await backend.LoginAsync("expiring-device");
        const string path = "api/v1/leaderboards/HighscoreRelease?max=10";

        using var valid = await backend.SendAsync(HttpMethod.Get, path, login.SessionTicket);
        using var none = await backend.SendAsync(HttpMethod.Get, path);
        using var forged = await backend.SendAsync(HttpMethod.Get, path, "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA");
        // 61 minutes exceeds the one-hour lifetime even when counted from the valid request above,
        // which showed that the same ticket worked before.
        clock.Advance(TimeSpan.FromMinutes(61));
        using var expired = await backend.SendAsync(HttpMethod.Get, path, login.SessionTicket);

        await TestBackend.EnsureOk(valid);
        await TestBackend.AssertError(none, 401, BackendErrorCode.NotAuthenticated);
        await TestBackend.AssertError(forged, 401, BackendErrorCode.NotAuthenticated);
        await TestBackend.AssertError(expired, 401, BackendErrorCode.NotAuthenticated);
    }
}
