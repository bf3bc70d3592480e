using System.Reflection;
using Xunit.Sdk;

namespace Kravel.Backend.Tests.Support;

/// <summary>Runs a test that needs a real, tiny file system (tmpfs) to fill up; mounting one needs root.</summary>
public sealed class OnSmallDiskAttribute : DataAttribute
{
    // Root inside a container may still lack the right to mount; try once.
    private static readonly Lazy<bool> CanMount = new(() =>
    {
        try
        {
            using var probe = SmallDisk.Mount(1);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return false;
        }
    });

    public OnSmallDiskAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !CanMount.Value)
            Skip = "Filling a disk needs a tmpfs of its own, which only root with the right to mount may make: skipped.";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Sqlite]];
}
