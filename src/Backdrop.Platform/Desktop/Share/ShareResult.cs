namespace Backdrop.Platform.Desktop.Share;

/// <summary>How a share request ended: a target took it, the user declined, or the dialog went away without an answer.</summary>
public enum ShareResult
{
    /// <summary>The dialog was torn down with its screen before the user chose anything.</summary>
    Unknown,
    Shared,
    NotShared,
}
