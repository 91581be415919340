using System.ComponentModel;
using System.Diagnostics;

namespace Backdrop.Platform.Desktop.Share;

/// <summary>
/// The desktop programs behind the share targets: the opener (xdg-open, macOS open, the Windows shell) and a
/// clipboard tool. Paths travel as single argument-list entries or on standard input, never inside a shell
/// string, so no file name can become a command.
/// </summary>
static class ShareCommands
{
    /// <summary>Opens a file or folder in the program the desktop associates with it.</summary>
    public static ProcessStartInfo Open(string path)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(path) { UseShellExecute = true };
        return Command(OperatingSystem.IsMacOS() ? "open" : "xdg-open", path);
    }

    /// <summary>Shows the file in the file manager: selected where the platform's opener can select, else its folder opened.</summary>
    public static ProcessStartInfo Reveal(string path)
    {
        if (OperatingSystem.IsMacOS()) return Command("open", "-R", path);
        if (OperatingSystem.IsWindows()) return Command("explorer.exe", "/select," + path);
        return Command("xdg-open", Path.GetDirectoryName(path) ?? path);
    }

    /// <summary>The first clipboard tool on the PATH that suits the session, reading the text from standard input; null when there is none.</summary>
    public static ProcessStartInfo? Clipboard(Func<string, string?> environment)
    {
        (string Program, string[] Arguments)[] candidates = OperatingSystem.IsMacOS() ? [("pbcopy", [])]
            : OperatingSystem.IsWindows() ? [("clip.exe", [])]
            : [.. Wayland(environment), ("xclip", ["-selection", "clipboard"]), ("xsel", ["--clipboard", "--input"])];
        foreach (var (program, arguments) in candidates)
            if (Find(program, environment("PATH")) is { } found) return Command(found, arguments);
        return null;
    }

    /// <summary>Starts the program, writes <paramref name="input"/> to it when given, and reaps it in the background; false when it cannot start.</summary>
    public static bool Start(ProcessStartInfo info, string? input)
    {
        info.RedirectStandardInput = input is not null && !info.UseShellExecute;
        try
        {
            var process = Process.Start(info);
            if (process is null) return info.UseShellExecute;
            if (info.RedirectStandardInput)
            {
                process.StandardInput.Write(input);
                process.StandardInput.Close();
            }
            process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
            return true;
        }
        catch (Exception fault) when (fault is Win32Exception or IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs an opener and waits for its verdict: the exit code, or null when it cannot start. An opener that is still
    /// running after <paramref name="patience"/> has handed the file to a program that stays open, which is success.
    /// </summary>
    public static async Task<int?> RunAsync(ProcessStartInfo info, TimeSpan patience)
    {
        Process? process;
        try { process = Process.Start(info); }
        catch (Exception fault) when (fault is Win32Exception or IOException) { return null; }
        if (process is null) return info.UseShellExecute ? 0 : null;
        var exited = process.WaitForExitAsync();
        if (await Task.WhenAny(exited, Task.Delay(patience)).ConfigureAwait(false) != exited)
        {
            _ = exited.ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
            return 0;
        }
        var code = process.ExitCode;
        process.Dispose();
        return code;
    }

    public static Task<int?> RunAsync(ProcessStartInfo info) => RunAsync(info, TimeSpan.FromSeconds(5));

    static IEnumerable<(string, string[])> Wayland(Func<string, string?> environment) =>
        string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? [] : [("wl-copy", [])];

    static ProcessStartInfo Command(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        return info;
    }

    static string? Find(string program, string? path) =>
        (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program)).FirstOrDefault(File.Exists);
}
