using System.Text.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Kravel.Backend.Api;

internal static class JobsApi
{
    public static RouteGroupBuilder MapJobsApi(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/api/v1/jobs");
        group.MapRead("/{jobId}", GetJob);
        return group;
    }

    /// <summary>
    /// A job is shown to the session of its player or to an operator. After a deletion the
    /// player's sessions are gone, so its receipt is for the operator (and the player's records).
    /// </summary>
    public static async Task<Results<Ok<JobStatus>, JsonHttpResult<ErrorResponse>>> GetJob(
        Caller caller, string jobId, JobStore jobs, CancellationToken cancellationToken)
    {
        if (caller.PlayerId is null && !caller.IsAdmin)
            return Caller.NotAuthenticated;
        var job = jobId.Length <= 64 ? await jobs.FindAsync(jobId, cancellationToken) : null;
        // Someone else's job looks the same as a missing one: receipts are not to be probed.
        if (job is null || !caller.MayActOn(job.PlayerId))
            return ApiError.Of(BackendErrorCode.JobNotFound, $"There is no job '{jobId}' for this caller.");
        JsonElement? result = job.Result is null ? null : JsonSerializer.Deserialize<JsonElement>(job.Result);
        return TypedResults.Ok(new JobStatus(job.Id, job.Kind, job.Status, job.CreatedAt, result));
    }
}
