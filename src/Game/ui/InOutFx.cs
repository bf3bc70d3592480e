namespace Kravel.Game;

/// <summary>
/// Showing and hiding screen elements with their animation, for every menu. An element the scene
/// leaves unset is skipped, so a screen may go without any of them.
/// </summary>
public static class InOutFx
{
    public static void show(this IInOutFx? element, float delay = 0) => element?.setVisible(true, true, delay);

    public static void hide(this IInOutFx? element, float delay = 0) => element?.setVisible(false, true, delay);

    /// <summary>Each element with its own delay, in the order given.</summary>
    public static void show(params ReadOnlySpan<(IInOutFx? Element, float Delay)> staggered)
    {
        foreach (var (element, delay) in staggered) element.show(delay);
    }

    /// <summary>Each element with its own delay, in the order given.</summary>
    public static void hide(params ReadOnlySpan<(IInOutFx? Element, float Delay)> staggered)
    {
        foreach (var (element, delay) in staggered) element.hide(delay);
    }
}
