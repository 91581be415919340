using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Editor;

/// <summary>Names what the background view shows: the carousel's position, or a picture the user picked.</summary>
public sealed class CarouselCaption : Component
{
    public required ImagesList carousel { get; init; }
    public required TextureView view { get; init; }
    public required TextLabel label { get; init; }

    Texture? _named;

    protected override void LateUpdate()
    {
        if (view.Texture == _named) return;
        _named = view.Texture;
        label.Text = IsFromCarousel(_named) ? carousel.CurrentName : "Your picture";
    }

    bool IsFromCarousel(Texture? texture) =>
        texture is not null && (carousel.backgroundTextures.Contains(texture) || carousel.renderTextures.Contains(texture) || texture == carousel.ownPicture);
}
