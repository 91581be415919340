using System.Diagnostics;

namespace Backdrop.TestSupport;

/// <summary>The built app run as its own process, the way a script runs it, with a settings folder of the test's own.</summary>
public static class AppProcess
{
    public sealed record Run(int ExitCode, string Output, string Errors);

    /// <summary>Runs the app with <paramref name="args"/> in <paramref name="folder"/>; the limit only ends a hang.</summary>
    public static Run Start(string folder, IEnumerable<string> args, bool closeStdout = false)
    {
        using var process = Launch(folder, args);
        if (closeStdout) process.StandardOutput.Close();
        var output = closeStdout ? Task.FromResult("") : process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the app did not end: " + string.Join(' ', args));
        }
        return new Run(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// The app starts with the signals a terminal gives it, whatever the test runner inherited: a runner started in
    /// the background or under nohup ignores SIGINT or SIGHUP, an ignored signal stays ignored across exec, and the
    /// app rightly leaves an ignored signal alone, so its own handling would go untested.
    /// </summary>
    const string DefaultSignals = "--default-signal=INT,HUP,TERM";

    /// <summary>Starts the app with <paramref name="args"/> in <paramref name="folder"/>, its output and errors redirected, and leaves it running.</summary>
    public static Process Launch(string folder, IEnumerable<string> args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "backdrop.dll");
        Assert.True(File.Exists(app) && Directory.Exists(Path.Combine(AppContext.BaseDirectory, "assets")), $"the built app with its assets is not beside the tests: {app}");
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (var argument in (string[])[DefaultSignals, "dotnet", app, .. args]) start.ArgumentList.Add(argument);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        start.Environment.Remove("BACKDROP_LOG");
        return Process.Start(start)!;
    }
}
