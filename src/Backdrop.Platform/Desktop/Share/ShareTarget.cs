using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Desktop.Share;

/// <summary>
/// One choice of the share dialog: the name reported to the caller, its icon, the action (which returns null on
/// success or what went wrong), and the words that confirm it worked.
/// </summary>
sealed record ShareTarget(string Name, Icon Icon, Func<string?> Run, string Done);
