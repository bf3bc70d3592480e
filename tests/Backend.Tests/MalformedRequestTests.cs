/*
 * Two tables of bad requests drive two tests. Cases are sent through the backend's HTTP helper
 * with a valid session, and both the status and the exact error code are compared. RawRequests are
 * written as plain text to a TCP socket, and there the body only has to hold some error code and a
 * message. Every row starts its own SQLite backend, so rows share no state and a new one can be
 * added anywhere.
 */
using System.Text;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

/// <summary>Bad input of every kind gets the error shape with a 4xx status, never a 500.</summary>
public sealed class MalformedRequestTests
{
    /// <summary>
    /// Columns are method, path, body, content type, expected status and expected code; {me}
    /// becomes the id of the logged-in player. InvalidRequest stands for JSON that cannot be read
    /// into the request type: broken syntax, a missing member, a number written as a string, or
    /// 99999999999, which is above int.MaxValue. InvalidParams stands for JSON that can be read but
    /// whose content is refused, such as an empty list, a null entry or the same statistic twice.
    /// </summary>
    public static TheoryData<string, string, string?, string, int, BackendErrorCode> Cases => new()
    {
        { "POST", "api/v1/auth/custom-id", "{\"customId\":", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/auth/custom-id", "", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/auth/custom-id", "null", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/auth/custom-id", "[1,2]", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/auth/custom-id", "{\"customId\":5}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/auth/custom-id", "{}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/auth/custom-id", "{\"customId\":\"abcdefgh\",\"createAccount\":\"yes\"}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/auth/custom-id", "customId=abcdefg", "application/x-www-form-urlencoded", 415, BackendErrorCode.UnsupportedMediaType },
        { "POST", "api/v1/auth/custom-id", "{\"customId\":\"" + new string('a', 70_000) + "\"}", "application/json", 413, BackendErrorCode.RequestTooLarge },
        { "POST", "api/v1/statistics", "{}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/statistics", "{\"statistics\":[]}", "application/json", 400, BackendErrorCode.InvalidParams },
        { "POST", "api/v1/statistics", "{\"statistics\":[null]}", "application/json", 400, BackendErrorCode.InvalidParams },
        { "POST", "api/v1/statistics", "{\"statistics\":[{\"value\":5}]}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/statistics", "{\"statistics\":[{\"name\":\"HighscoreRelease\"}]}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/statistics", "{\"statistics\":[{\"name\":\"HighscoreRelease\",\"value\":\"123\"}]}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/statistics", "{\"statistics\":[{\"name\":\"HighscoreRelease\",\"value\":5,\"version\":\"0\"}]}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/statistics", "{\"statistics\":[{\"name\":null,\"value\":5}]}", "application/json", 400, BackendErrorCode.InvalidParams },
        { "POST", "api/v1/statistics", "{\"statistics\":[{\"name\":\"Unknown\",\"value\":5}]}", "application/json", 404, BackendErrorCode.StatisticNotFound },
        { "POST", "api/v1/statistics", "{\"statistics\":[{\"name\":\"HighscoreRelease\",\"value\":5,\"version\":3}]}", "application/json", 400, BackendErrorCode.StatisticVersionInvalid },
        { "POST", "api/v1/statistics", "{\"statistics\":[{\"name\":\"HighscoreRelease\",\"value\":99999999999}]}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/statistics", "{\"statistics\":[{\"name\":\"HighscoreRelease\",\"value\":\"many\"}]}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/statistics", "{\"statistics\":[{\"name\":\"HighscoreRelease\",\"value\":1},{\"name\":\"HighscoreRelease\",\"value\":2}]}", "application/json", 400, BackendErrorCode.InvalidParams },
        { "PUT", "api/v1/players/{me}/display-name", "{}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "PUT", "api/v1/players/{me}/display-name", "{\"displayName\":\"   \"}", "application/json", 400, BackendErrorCode.InvalidDisplayName },
        { "PUT", "api/v1/players/{me}/display-name", "{\"displayName\":[\"x\"]}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/analytics/events", "{}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/analytics/events", "{\"events\":[]}", "application/json", 400, BackendErrorCode.InvalidParams },
        { "POST", "api/v1/analytics/events", "{\"events\":[{\"eventId\":\"a\",\"type\":\"levelStart\",\"levelNumber\":\"3\"}]}", "application/json", 400, BackendErrorCode.InvalidRequest },
        { "POST", "api/v1/analytics/events", "{\"events\":[{\"eventId\":\"a\",\"type\":\"custom\",\"name\":\"x\",\"values\":{\"k\":{\"deep\":1}}}]}", "application/json", 200, 0 },
        { "GET", "api/v1/nothing-here", null, "", 404, BackendErrorCode.NotFound },
        { "DELETE", "api/v1/statistics", null, "", 405, BackendErrorCode.MethodNotAllowed },
        { "GET", "api/v1/jobs/not-a-job", null, "", 404, BackendErrorCode.JobNotFound },
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task Malformed_requests_get_a_clear_error(string method, string path, string? body, string contentType, int status, BackendErrorCode code)
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        // The ticket goes along on every row, even where the route needs no login, so that a 401
        // cannot hide the error under test.
        var me = await backend.LoginAsync("malformed-tester");

        using var response = await backend.SendAsync(new HttpMethod(method), path.Replace("{me}", me.PlayerId), me.SessionTicket, adjust: r =>
        {
            // A null body sends no content and no Content-Type. An empty string is different: it
            // sends an empty body marked as JSON, which has a row of its own.
            if (body is not null)
                r.Content = new StringContent(body, Encoding.UTF8, contentType);
        });

        Assert.Equal(status, (int)response.StatusCode);
        // One row expects 200, an event whose values hold a nested object. It has no error body to
        // read, so its code column of 0 is not compared.
        if (status >= 400)
            Assert.Equal((int)code, (await TestBackend.ErrorOf(response)).Code);
    }

    /// <summary>
    /// Each text breaks one thing in the head of a request: a first line that is no request line, a
    /// header of 40,000 letters (431), a path of 10,000 letters (414), and a Host header without
    /// its colon.
    /// </summary>
    public static TheoryData<string, int> RawRequests => new()
    {
        { "BLAH\r\n\r\n", 400 },
        { "GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Filler: " + new string('x', 40_000) + "\r\n\r\n", 431 },
        { "GET /" + new string('a', 10_000) + " HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", 414 },
        { "GET / HTTP/1.1\r\nHost 127.0.0.1\r\n\r\n", 400 },
    };

    /// <summary>Requests that Kestrel refuses before the application sees them get the error body too.</summary>
    [Theory, MemberData(nameof(RawRequests))]
    public async Task Requests_refused_by_the_web_server_itself_get_the_error_body(string request, int status)
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(backend.BaseUrl.Host, backend.BaseUrl.Port);
        var stream = tcp.GetStream();
        // HttpClient builds the request line and headers itself and could not send a broken first
        // line or a header without a colon, so the bytes go straight to the socket.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));

        // Reads until the server closes the connection. The test therefore relies on the server
        // closing it after a refusal; on a connection kept open this call would go on waiting.
        var answer = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync();

        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        // The body starts after the first blank line, and the 4 skips its two CR LF pairs. The
        // rest is parsed as one JSON value, so an answer sent in chunks, with their sizes between
        // the data, would fail here.
        var body = answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        var error = System.Text.Json.JsonSerializer.Deserialize<ErrorResponse>(body, System.Text.Json.JsonSerializerOptions.Web)!.Error;
        // The exact code is left open, only that it is at least 1000 and comes with a message. The
        // body is passed along so that a failure shows it.
        Assert.True(error.Code >= 1000 && error.Message.Length > 0, body);
    }
}
