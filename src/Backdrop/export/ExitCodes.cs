namespace Backdrop.Export;

/// <summary>What a command-line run ends with: done, failed, or not understood (bad arguments, a project that cannot be read).</summary>
public static class ExitCodes
{
    public const int Succeeded = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;
}
