using System.Diagnostics;

namespace Mazelight.Tests.Platform;

/// <summary>
/// The test tools that run as child processes (the store writer, the grant writer): where their builds
/// are, and how they start, so a test can kill one at a chosen moment.
/// </summary>
static class ChildProcesses
{
    /// <summary>The dotnet command that started the test host (set for its children), else the one on the path.</summary>
    public static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>
    /// A tool built beside this project (tests/NAME/bin/CONFIG/TFM/NAME.dll, or copied next to the tests),
    /// of the same configuration and framework as this test assembly; an environment variable may name it.
    /// </summary>
    public static string Find(string name, string? environmentVariable = null)
    {
        if (environmentVariable != null && Environment.GetEnvironmentVariable(environmentVariable) is { Length: > 0 } given && File.Exists(given))
            return given;
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        if (File.Exists(Path.Combine(here.FullName, name + ".dll"))) return Path.Combine(here.FullName, name + ".dll");
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Debug";
        for (var dir = here; dir != null; dir = dir.Parent)
            foreach (var project in new[] { Path.Combine(dir.FullName, "tests", name), Path.Combine(dir.FullName, name) })
            {
                var exact = Path.Combine(project, "bin", configuration, framework, name + ".dll");
                if (File.Exists(exact)) return exact;
            }
        throw new FileNotFoundException($"{name}.dll was not found near \"{AppContext.BaseDirectory}\"; build tests/{name}" +
                                        (environmentVariable != null ? $" or set {environmentVariable}." : "."));
    }

    /// <summary>Starts a tool with its output and errors to be read by the test.</summary>
    public static Process Start(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(tool);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {Path.GetFileName(tool)}");
    }
}
