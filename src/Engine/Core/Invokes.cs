namespace Kesto.Engine;

/// <summary>Delayed and repeated calls on behaviours, measured in game time.</summary>
internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public required Behaviour Owner;
        public required Action Call;
        public string? GivenName;
        // A delegate's method name is looked up only when asked for: in a build compiled ahead of time the first such
        // lookup reads the whole program's method table.
        public string Name => GivenName ??= Call.Method.Name;
        public double Next;
        public float Rate; // below 0: once
        public bool Cancelled;
    }

    readonly List<Entry> entries = new();
    // Catching up after a long frame stops after this many calls of one entry.
    const int MaxCatchUp = 64;

    /// <summary>Schedules <paramref name="call"/> under <paramref name="name"/> (none: its method's name).</summary>
    public void Add(Behaviour owner, string? name, Action call, float delay, float rate)
    {
        entries.Add(new Entry { Owner = owner, GivenName = name, Call = call, Next = Time.gameTime + Math.Max(0f, delay), Rate = rate });
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public bool Has(Behaviour owner, string? name) =>
        entries.Any(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name));

    public void Run()
    {
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            int calls = 0;
            while (!e.Cancelled && e.Next <= Time.gameTime + 1e-9 && calls < MaxCatchUp)
            {
                if (e.Owner.IsDestroyed) { e.Cancelled = true; break; }
                if (!e.Owner.SceneObject.ActiveInHierarchy) break;
                calls++;
                if (e.Rate < 0f) e.Cancelled = true; else e.Next += e.Rate;
                try { e.Call(); }
                catch (Exception ex) { Log.Exception(ex, $"{e.Owner.GetType().Name}.{e.Name} on {e.Owner.SceneObject.Name}"); }
            }
            if (calls == MaxCatchUp && e.Rate > 0f && e.Next <= Time.gameTime) e.Next = Time.gameTime + e.Rate;
        }
        entries.RemoveAll(static e => e.Cancelled);
    }

    public void Clear() => entries.Clear();
}
