using System.Text.Json;

namespace Kravel.Backend.Contracts;

/// <summary>State of an export or deletion job; <c>Result</c> holds the exported data of a finished export.</summary>
public sealed record JobStatus(string JobReceiptId, string Kind, string Status, DateTimeOffset CreatedAt, JsonElement? Result);
