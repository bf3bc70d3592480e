using Kravel.Backend.Contracts;
using Kravel.Backend.Storage;
using Microsoft.AspNetCore.Http;

namespace Kravel.Backend.Api;

/// <summary>
/// A full disk is answered with 503 and its own code, before the general handler could log a
/// stack trace for every request of the episode; <see cref="StorageHealth"/> logs it once.
/// </summary>
internal sealed class StorageFaults(RequestDelegate next, Database database, StorageHealth health)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && (e is StorageFullException || database.IsStorageFull(e)))
        {
            health.Full(e);
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "60";
            await context.Response.WriteAsJsonAsync(ApiError.Body(BackendErrorCode.StorageFull,
                "The server's disk is full; nothing of this request was stored. Try again later."));
        }
    }
}
