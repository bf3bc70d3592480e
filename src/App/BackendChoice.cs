namespace Kravel.App;

/// <summary>Which backend the game talks to: none (offline), one at an address, or the built-in one started in the process.</summary>
public sealed record BackendChoice(bool Offline, string? Url)
{
    public const string EnvironmentVariable = "KRAVEL_BACKEND_URL";

    public bool Embedded => !Offline && Url is null;

    /// <summary>The flag wins over the environment; an unusable address in the environment is ignored.</summary>
    public static BackendChoice From(AppOptions options, string? environmentUrl)
    {
        if (options.Offline) return new BackendChoice(true, null);
        if (options.BackendUrl is not null) return new BackendChoice(false, options.BackendUrl);
        if (!string.IsNullOrWhiteSpace(environmentUrl) && Uri.TryCreate(environmentUrl, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return new BackendChoice(false, uri.AbsoluteUri);
        return new BackendChoice(false, null);
    }

    public string Describe() => Offline ? "offline" : Url ?? "built in (127.0.0.1)";
}
