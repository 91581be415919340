namespace Backdrop.Platform.Neural;

/// <summary>How far a model download has come, and the line that says so.</summary>
public readonly record struct ModelDownload(string Tag, long Received, long? Total)
{
    public string Line => Total is > 0 and var total
        ? $"Downloading the model \"{Tag}\": {Megabytes(Received)} of {Megabytes(total)} MB ({100 * Received / total}%)"
        : $"Downloading the model \"{Tag}\": {Megabytes(Received)} MB";

    static string Megabytes(long bytes) => (bytes / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    public override string ToString() => Line;
}
