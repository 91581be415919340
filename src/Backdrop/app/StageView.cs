using Backdrop.Layers;
using Backdrop.Preview;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The composition as the editor shows it: the wrapper between the side panels, the video panel keeping the frame's
/// shape inside it, the loading veil over the panel, the selection drawn over the layers, and
/// the composer that shows the CPU compositor's picture in it.
/// </summary>
public sealed record StageView(RectTransform Wrapper, RatioKeeper PanelRatio, SceneObject LoadingPanel, SelectionFrame Selection, PreviewComposer Preview);
