namespace Kravel.Backend.LoadDriver;

/// <summary>
/// <c>--store</c> picks the database of the one-server run (the embedded mode's SQLite by default);
/// <c>--instances 1,3</c> adds scale-out runs (that many servers on PostgreSQL and one Redis);
/// <c>--peer redis</c> adds the same workload against a bare Redis sorted set with appendfsync always;
/// <c>--cpus auto</c> (or a list, see <see cref="CpuPlacement"/>) gives each process cores of its own,
/// <c>--server-cores</c> per server with auto (unset: see <see cref="CpuPlacement.Parse"/>);
/// <c>--alternate N</c> (5; 0 for none) rounds of one server against all, alternated on the same
/// servers in the largest scale-out mode when <c>--instances</c> also names 1 (see <see cref="Phases.AlternateAsync"/>),
/// and with <c>--peer redis</c> as many rounds of each mode's posts against the bare Redis's (<see cref="Phases.AlternatePostsAsync"/>).
/// </summary>
internal sealed record Options(string Store, int Players, int Clients, int Seconds, int Probes, string? Postgres, bool InProcess,
    IReadOnlyList<int> Instances, string? Peer, bool SkipSingle, string? Cpus, int? ServerCores, int AlternateRounds)
{
    public static Options Parse(string[] args)
    {
        string Value(string name, string fallback)
        {
            var at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
        }
        var store = Value("--store", "sqlite");
        if (store is not ("sqlite" or "postgres"))
            throw new ArgumentException("--store takes sqlite or postgres");
        var peer = Value("--peer", "");
        if (peer is not ("" or "redis"))
            throw new ArgumentException("--peer takes redis");
        var instances = Value("--instances", "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        if (instances.Any(n => n is < 1 or > 8))
            throw new ArgumentException("--instances takes 1 to 8 servers (a list like 1,3 runs each)");
        var postgres = Value("--pg", "");
        var cpus = Value("--cpus", "");
        if (cpus.Length > 0 && args.Contains("--in-process"))
            throw new ArgumentException("--cpus places processes; an --in-process server shares the driver's");
        return new Options(store, int.Parse(Value("--players", "1000000")), int.Parse(Value("--clients", "32")),
            int.Parse(Value("--seconds", "10")), int.Parse(Value("--probes", "10000")), postgres.Length > 0 ? postgres : null,
            args.Contains("--in-process"), instances, peer.Length > 0 ? peer : null, args.Contains("--no-single"),
            cpus.Length > 0 ? cpus : null, Value("--server-cores", "") is { Length: > 0 } cores ? int.Parse(cores) : null,
            int.Parse(Value("--alternate", "5")));
    }
}
