using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Desktop.Share;

/// <summary>
/// One choice of the share dialog: the name reported to the caller, its icon, and the action, which tells in its
/// outcome whether it did what it says and in what words.
/// </summary>
sealed record ShareTarget(string Name, Icon Icon, Func<Task<ShareOutcome>> Run);

/// <summary>What a target did: <see cref="Worked"/> when it did what its name says, and the words for the status line.</summary>
sealed record ShareOutcome(bool Worked, string Words)
{
    public static ShareOutcome Of(string? problem, string done) => problem is null ? new(true, done) : new(false, problem);
}
