namespace Kravel.Backend.LoadDriver;

internal sealed record Options(string Store, int Players, int Clients, int Seconds, int Probes, string? Postgres, bool InProcess)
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
        var postgres = Value("--pg", "");
        return new Options(store, int.Parse(Value("--players", "1000000")), int.Parse(Value("--clients", "32")),
            int.Parse(Value("--seconds", "10")), int.Parse(Value("--probes", "10000")), postgres.Length > 0 ? postgres : null,
            args.Contains("--in-process"));
    }
}
