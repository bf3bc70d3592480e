/*
 * Checks how BackendSettings.FromConfiguration maps configuration keys to settings, feeding it
 * in-memory configurations instead of real files or environment variables. One test compares
 * explicit values with the defaults of an empty configuration; the other covers the choice of
 * inline requests.
 */
using Microsoft.Extensions.Configuration;

namespace Kravel.Backend.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void The_standalone_server_reads_its_options_and_the_operator_key_from_configuration()
    {
        // The operator key is given under two names with different values, so the assertion on
        // AdminKey also proves that KRAVEL_ADMIN_KEY wins over Kravel:AdminKey.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["data-dir"] = "relative/folder",
            ["db"] = "Host=db.example;Database=kravel",
            ["KRAVEL_ADMIN_KEY"] = "from-the-environment",
            ["Kravel:AdminKey"] = "from-a-settings-file",
            ["Kravel:SessionLifetimeHours"] = "2.5",
        }).Build();

        var settings = BackendSettings.FromConfiguration(configuration);
        var defaults = BackendSettings.FromConfiguration(new ConfigurationBuilder().Build());

        // A relative folder must come out absolute, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("relative/folder"), settings.DataDirectory);
        Assert.Equal("Host=db.example;Database=kravel", settings.PostgresConnectionString);
        Assert.Equal("from-the-environment", settings.AdminKey);
        Assert.Equal(TimeSpan.FromHours(2.5), settings.SessionLifetime);
        Assert.Null(defaults.AdminKey);
        Assert.Null(defaults.PostgresConnectionString);
        Assert.Equal(Path.Combine(DataFolders.UserDataFolder(), "Kravel"), defaults.DataDirectory);
    }

    /// <summary>
    /// Without an explicit value the redis setting decides; an explicit value wins both ways:
    /// "false" turns inline off despite redis, "true" turns it on without.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("127.0.0.1:6379", null, true)]
    [InlineData("127.0.0.1:6379", "false", false)]
    [InlineData(null, "true", true)]
    public void Requests_run_inline_by_default_only_in_scale_out_mode(string? redis, string? inline, bool expected)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["redis"] = redis,
            ["Kravel:InlineRequests"] = inline,
        }).Build();

        Assert.Equal(expected, BackendSettings.FromConfiguration(configuration).RunsRequestsInline);
    }
}
