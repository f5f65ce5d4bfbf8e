using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tessaly.Tests.Desktop;

/// <summary>Runs the built desktop program as a child process, the way a player or a script starts it.</summary>
internal static partial class DesktopProgram
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(2);

    /// <summary>The program beside the test assembly (the test project references it, so the build puts it there).</summary>
    public static string Path
    {
        get
        {
            var path = System.IO.Path.Combine(AppContext.BaseDirectory, "Tessaly.Desktop.dll");
            Assert.True(File.Exists(path), $"The desktop program is missing at {path}; build the solution first.");
            return path;
        }
    }

    public static Result Run(params string[] args) => RunWith(new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Run"/>, with these environment variables (settings such as "TESSALY_RemoteConfig__Source") set.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = System.IO.Path.GetTempPath(),
        };
        start.ArgumentList.Add(Path);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // The machine's own settings must not steer the run.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("TESSALY_", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop program did not finish within {s_timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        /// <summary>The run's closing line, for example "frames=60 wall=1.20s mean=16.67ms worst-after-1s=n/a …".</summary>
        public Match Summary => SummaryLine().Match(Output);

        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    [GeneratedRegex(@"^frames=(?<frames>\d+) wall=(?<wall>\d+\.\d\d)s mean=(?<mean>\d+\.\d\d)ms worst-after-1s=(?<worst>\d+\.\d\dms|n/a)", RegexOptions.Multiline)]
    private static partial Regex SummaryLine();
}
