using Backdrop.Document;
using Backdrop.Export;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>Says what the export's file will be: its codecs, its rate and the bit rate of the quality chosen.</summary>
public sealed class QualityNote : Component
{
    public TextLabel Label = null!;
    public Record Record = null!;

    protected override void LateUpdate() => Label.Text = "H.264 + AAC · 30 fps · " + ExportQualities.Describe(Record.Quality);
}
