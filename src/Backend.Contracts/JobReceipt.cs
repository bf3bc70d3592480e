/*
 * Carries the job id that GetJob takes to ask for progress.
 */
namespace Kravel.Backend.Contracts;

public sealed record JobReceipt(string JobReceiptId);
