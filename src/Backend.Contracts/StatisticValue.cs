/*
 * Holds a value identified by its statistic's name and version together.
 */
namespace Kravel.Backend.Contracts;

public sealed record StatisticValue(string Name, int Version, int Value);
