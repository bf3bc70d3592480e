namespace Kravel.Backend.Storage;

internal sealed record Migration(int Version, string Description, string Sql);
