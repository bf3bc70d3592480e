using System.Diagnostics;

namespace Kravel.App.Tests;

/// <summary>scripts/setup.sh with stand-ins for apt-get, dpkg, sudo and id, so nothing is installed.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the script and its stand-ins are shell scripts
public sealed class SetupScriptTests : IDisposable
{
    private readonly DirectoryInfo _bin = Directory.CreateTempSubdirectory("kravel-setup-");

    public void Dispose() => _bin.Delete(recursive: true);

    private string Calls => Path.Combine(_bin.FullName, "calls");

    [SkippableFact]
    public void On_a_machine_that_has_everything_no_package_tool_runs()
    {
        // The test run installed the test profile first (scripts/test.sh); this checks it is found.
        Skip.IfNot(File.Exists("/usr/bin/apt-get"), "not a Debian machine");
        // dpkg fails as it does for a renamed package on Debian 13: the script must not rely on it.
        foreach (var tool in new[] { "apt-get", "apt", "dpkg", "sudo" }) Stub(tool, "exit 1");
        var (code, output) = Setup("test", _bin.FullName + ":" + Environment.GetEnvironmentVariable("PATH"));
        Assert.True(code == 0, output);
        Assert.False(File.Exists(Calls), File.Exists(Calls) ? File.ReadAllText(Calls) : "");
    }

    [Fact]
    public void A_user_without_root_or_sudo_is_told_what_to_run_instead()
    {
        // Only these stand-ins on PATH: every command the script looks for is missing.
        Stub("id", "echo 1000");
        Stub("apt-get", "exit 1");
        Stub("apt-cache", "exit 1");
        var (code, output) = Setup("run", _bin.FullName);
        Assert.Equal(1, code);
        Assert.Contains("not root, no sudo", output);
        Assert.Contains("apt-get install --no-install-recommends fontconfig", output);
        Assert.DoesNotContain("command not found", output);
        Assert.DoesNotContain("apt-get ", File.Exists(Calls) ? File.ReadAllText(Calls) : "");
    }

    private void Stub(string name, string body)
    {
        string path = Path.Combine(_bin.FullName, name);
        File.WriteAllText(path, $"#!/bin/sh\necho \"{name} $*\" >> '{Calls}'\n{body}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static (int Code, string Output) Setup(string profile, string path)
    {
        var psi = new ProcessStartInfo("/bin/bash") { ArgumentList = { Path.Combine(RepoRoot(), "scripts", "setup.sh"), profile } };
        psi.Environment["PATH"] = path;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "setup.sh did not finish");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "setup.sh"))) return dir.FullName;
        throw new InvalidOperationException("scripts/setup.sh not found above " + AppContext.BaseDirectory);
    }
}
