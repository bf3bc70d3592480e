namespace Kravel.Game;

/// <summary>The entry point for the platform's in-app review prompt. The desktop has none, so it does nothing.</summary>
public static class NativeReviewRequest
{
    public static void RequestReview() { }
}
