namespace Kravel.Engine.Core;

/// <summary>
/// The components that receive one per-frame callback, in registration order. Entries carry the
/// component's registration version so that removal during iteration is a flag, compacted later,
/// and a re-registration in the same frame cannot run a component twice.
/// </summary>
internal sealed class PhaseList
{
    private struct Entry
    {
        public Component Component;
        public int Version;
    }

    private Entry[] _entries = new Entry[64];
    private int _count;
    private int _dead;

    public int Count => _count - _dead;

    public void Add(Component c)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_count++] = new Entry { Component = c, Version = c.RegistrationVersion };
    }

    public void MarkRemoved() => _dead++;

    /// <summary>Calls <paramref name="call"/> for each live entry present when the pass started.</summary>
    public void ForEach(Action<Component> call, string callbackName, Log log)
    {
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            ref Entry e = ref _entries[i];
            var c = e.Component;
            if (c is null || !c.PhaseRegistered || e.Version != c.RegistrationVersion) continue;
            try { call(c); }
            catch (Exception ex) { ComponentLifecycle.LogFailure(log, c, callbackName, ex); }
        }
    }

    public void Compact()
    {
        if (_dead == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var e = _entries[r];
            if (e.Component is null || !e.Component.PhaseRegistered || e.Version != e.Component.RegistrationVersion) continue;
            _entries[w++] = e;
        }
        for (int i = w; i < _count; i++) _entries[i] = default;
        _count = w;
        _dead = 0;
    }
}
