namespace Kravel.Backend.Storage;

/// <summary>A write refused because the disk is full; nothing of it was committed.</summary>
internal sealed class StorageFullException(Exception cause)
    : Exception("The disk holding the database is full; the write was not stored.", cause);
