namespace Backdrop.Document;

/// <summary>
/// What reading a project gave: its composition and the media it names that were found neither beside it nor where
/// they were, or the reason it was refused.
/// </summary>
public sealed record ProjectRead(Composition? Composition, IReadOnlyList<string> Missing, string? Problem)
{
    public static ProjectRead Refused(string problem) => new(null, [], problem);
}
