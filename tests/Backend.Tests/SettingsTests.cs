using Microsoft.Extensions.Configuration;

namespace Kravel.Backend.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void The_standalone_server_reads_its_options_and_the_operator_key_from_configuration()
    {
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

        Assert.Equal(Path.GetFullPath("relative/folder"), settings.DataDirectory);
        Assert.Equal("Host=db.example;Database=kravel", settings.PostgresConnectionString);
        Assert.Equal("from-the-environment", settings.AdminKey);
        Assert.Equal(TimeSpan.FromHours(2.5), settings.SessionLifetime);
        Assert.Null(defaults.AdminKey);
        Assert.Null(defaults.PostgresConnectionString);
        Assert.Equal(Path.Combine(DataFolders.UserDataFolder(), "Kravel"), defaults.DataDirectory);
    }
}
