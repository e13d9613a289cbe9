using System.Diagnostics;
using Xunit.Sdk;

namespace Phalanx.Testing;

/// <summary>What a finished child process printed and how it ended.</summary>
public sealed record ProcessResult(int ExitCode, string Output, string Error)
{
    /// <summary>Standard output then standard error, for assertion messages.</summary>
    public string All => Output + Error;
}

/// <summary>
/// Starts the executable, the check drivers and the helper programs as child processes: `dotnet` on a built
/// assembly, both streams read to the end, a time limit after which the whole process tree is killed and the
/// test fails with what it printed.
/// </summary>
public static class ChildProcess
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    /// <summary>Runs <c>dotnet <paramref name="assembly"/> <paramref name="args"/></c> to its end.</summary>
    public static ProcessResult RunDotnet(string assembly, IEnumerable<string> args, TimeSpan? timeout = null, Action<ProcessStartInfo>? configure = null) =>
        Run("dotnet", [assembly, .. args], timeout, configure);

    /// <summary>Runs <paramref name="file"/> with <paramref name="args"/> to its end.</summary>
    public static ProcessResult Run(string file, IEnumerable<string> args, TimeSpan? timeout = null, Action<ProcessStartInfo>? configure = null)
    {
        var info = Info(file, args);
        configure?.Invoke(info);
        using var process = Process.Start(info) ?? throw new XunitException($"Can't start {file}.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var limit = timeout ?? DefaultTimeout;
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new XunitException($"{Describe(info)} did not end within {limit.TotalSeconds:0} s.\n{stdout.GetAwaiter().GetResult()}{stderr.GetAwaiter().GetResult()}");
        }
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Starts <c>dotnet <paramref name="assembly"/> <paramref name="args"/></c> and leaves it running, its output
    /// redirected, for a test that talks to it or kills it; the caller disposes it. Standard error goes to
    /// <paramref name="errors"/> when it is given, else to this process's own.
    /// </summary>
    public static Process StartDotnet(string assembly, IEnumerable<string> args, System.Text.StringBuilder? errors = null)
    {
        var info = Info("dotnet", [assembly, .. args]);
        // Standard error is read as it comes into errors when given, so a test can say why the child ended.
        info.RedirectStandardError = errors is not null;
        var process = Process.Start(info) ?? throw new XunitException($"Can't start {assembly}.");
        if (errors is not null)
        {
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    lock (errors)
                    {
                        errors.AppendLine(line);
                    }
                }
            };
            process.BeginErrorReadLine();
        }
        return process;
    }

    /// <summary>The built assembly of another project of the solution, in the same configuration as the running tests.</summary>
    public static string ProjectOutput(string projectFolder, string assemblyFile)
    {
        // .../<project>/bin/<Configuration>/<framework>/
        var framework = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = framework.Parent!;
        var path = Path.Combine(RepositoryRoot, projectFolder, "bin", configuration.Name, framework.Name, assemblyFile);
        if (!File.Exists(path))
        {
            throw new XunitException($"{path} is missing: build the solution first.");
        }
        return path;
    }

    /// <summary>The folder holding the solution file, found upwards from the test assembly.</summary>
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Phalanx.slnx")))
            {
                dir = dir.Parent;
            }
            return dir?.FullName ?? throw new XunitException($"No Phalanx.slnx above {AppContext.BaseDirectory}.");
        }
    }

    /// <summary>The full path of a program on the search path, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var path = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    private static ProcessStartInfo Info(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    private static string Describe(ProcessStartInfo info) => $"{info.FileName} {string.Join(' ', info.ArgumentList)}";
}
