namespace Kravel.Backend;

/// <summary>The backend cannot start, for a reason its message tells the operator (or the game's log) in one line.</summary>
public sealed class BackendStartException(string message, Exception? cause = null) : Exception(message, cause);
