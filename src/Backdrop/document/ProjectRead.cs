namespace Backdrop.Document;

/// <summary>
/// What reading a project gave: its composition and the media it names that were found neither beside it nor where
/// they were, or the reason it was refused.
/// </summary>
public sealed record ProjectRead(Composition? Composition, IReadOnlyList<string> Missing, string? Problem)
{
    /// <summary>For an autosave, the project file it is a copy of.</summary>
    public string? Origin { get; init; }

    public static ProjectRead Refused(string problem) => new(null, [], problem);
}
