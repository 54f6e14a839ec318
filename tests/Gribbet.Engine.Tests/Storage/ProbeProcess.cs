using System.Diagnostics;

namespace Gribbet.Engine.Tests.Storage;

/// <summary>Runs the helper process (tests/Gribbet.CrashProbe) that opens stores on its own.</summary>
internal static class ProbeProcess
{
    public static string Dll()
    {
        // The test runs from tests/Gribbet.Engine.Tests/bin/<config>/<tfm>/; the probe is
        // built next door by the project reference.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = output.Name;
        string config = output.Parent!.Name;
        string testsDir = output.Parent!.Parent!.Parent!.Parent!.FullName;
        string dll = Path.Combine(testsDir, "Gribbet.CrashProbe", "bin", config, tfm, "Gribbet.CrashProbe.dll");
        Assert.True(File.Exists(dll), "crash probe not built at " + dll);
        return dll;
    }

    /// <summary>
    /// Starts the probe. <paramref name="unprivileged"/> runs it as an ordinary user even when the tests run as
    /// root, for whom file permissions would not bite.
    /// </summary>
    public static Process Start(bool unprivileged, params string[] args)
    {
        ProcessStartInfo psi;
        if (unprivileged && Environment.IsPrivilegedProcess)
        {
            psi = new ProcessStartInfo("setpriv");
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=/tmp", "DOTNET_CLI_HOME=/tmp", "dotnet" })
                psi.ArgumentList.Add(a);
        }
        else psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return Process.Start(psi)!;
    }

    /// <summary>Runs the probe to its end and returns its output lines.</summary>
    public static async Task<List<string>> RunAsync(bool unprivileged, params string[] args)
    {
        using var p = Start(unprivileged, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        string err = await stderr;
        Assert.True(p.ExitCode == 0, $"probe {string.Join(' ', args)} exited with {p.ExitCode}: {err}");
        return (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }
}
