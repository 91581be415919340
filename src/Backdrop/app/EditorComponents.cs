using Backdrop.Editor;
using Backdrop.Export;
using Backdrop.Frame;
using Backdrop.Timeline;

namespace Backdrop.App;

/// <summary>
/// The components that drive the editor: the export, the frame's shape and size, the panels, the media, the
/// foreground's playing and its timeline, and what the player and the export tell the user.
/// </summary>
public sealed record EditorComponents(
    Record Record, Adjuster Adjuster, PanelsController Panels, MediaController Media, VideoClipPlayer ClipPlayer, PlaybackTimeline Timeline,
    ExportMessages ExportMessages);
