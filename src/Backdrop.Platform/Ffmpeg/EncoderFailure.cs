namespace Backdrop.Platform.Ffmpeg;

/// <summary>Turns what went wrong in an encoding stage into a message that says so, naming a full disk as such.</summary>
internal static class EncoderFailure
{
    /// <summary>ENOSPC on Unix, ERROR_DISK_FULL on Windows, as .NET leaves them in an IOException's HResult.</summary>
    static readonly int NoSpaceOnDevice = OperatingSystem.IsWindows() ? 112 : 28;

    /// <summary>An ffmpeg stage that failed: how it ended and its own summary of why.</summary>
    public static MediaException From(string what, int exitCode, string errorSummary, Exception? fault = null)
    {
        var message = IsDiskFull(errorSummary, fault) ? $"The disk is full: {Lower(what)}" : $"{what} ({Ending(exitCode)})";
        message += ": " + errorSummary;
        return fault is null ? new MediaException(message) : new MediaException(message, fault);
    }

    /// <summary>A file the recorder writes itself.</summary>
    public static MediaException FromIo(string what, Exception fault) =>
        new(IsDiskFull("", fault) ? $"The disk is full: {Lower(what)}: {fault.Message}" : $"{what}: {fault.Message}", fault);

    static bool IsDiskFull(string details, Exception? fault) =>
        details.Contains("No space left on device", StringComparison.OrdinalIgnoreCase)
        || (fault is IOException && (fault.HResult & 0xFFFF) == NoSpaceOnDevice)
        || (fault?.Message.Contains("No space left on device", StringComparison.OrdinalIgnoreCase) ?? false);

    /// <summary>.NET reports a child ended by a signal as 128 plus the signal's number.</summary>
    static string Ending(int exitCode) =>
        !OperatingSystem.IsWindows() && exitCode > 128 ? $"killed by signal {exitCode - 128}" : $"exit code {exitCode}";

    static string Lower(string text) => text.Length == 0 ? text : char.ToLowerInvariant(text[0]) + text[1..];
}
