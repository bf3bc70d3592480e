namespace Kravel.Engine.UI;

/// <summary>
/// The handlers of one widget event: calls bound in the scene file plus listeners added by code.
/// Targets sit in their own list so that copying the widget re-points them at the copy's components.
/// </summary>
internal static class UiEvent
{
    public static List<Component?> TargetsOf(List<UiCall> calls)
    {
        var targets = new List<Component?>(calls.Count);
        foreach (var c in calls) targets.Add(c.Target);
        return targets;
    }

    public static void Invoke(List<UiCall> calls, List<Component?> targets, Log log, string? value = null)
    {
        for (int i = 0; i < calls.Count; i++)
            calls[i].Invoke(i < targets.Count ? targets[i] : calls[i].Target, log, value);
    }

    public static void Raise(Action? listeners, Log log, string owner)
    {
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { log.Error($"{owner} - listener failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    public static void Raise(Action<string>? listeners, string value, Log log, string owner)
    {
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<string>)d)(value); }
            catch (Exception ex) { log.Error($"{owner} - listener failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}
