using System.Reflection;
using Xunit.Sdk;

namespace Kravel.Backend.Tests.Support;

/// <summary>Runs a browser test where Chromium is installed; reports it skipped elsewhere.</summary>
public sealed class InChromiumAttribute : DataAttribute
{
    public InChromiumAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Chromium.Installed)
            Skip = $"{Chromium.Path} is not installed (scripts/setup.sh test installs it): the browser test is skipped.";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Sqlite]];
}
