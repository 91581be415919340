/*
 * Compares the view's texture with the last one named and rewrites the label only on a change,
 * asking the carousel for the name if the texture is its own.
 */
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Editor;

/// <summary>Names what the background view shows: the carousel's position, or a picture the user picked.</summary>
public sealed class CarouselCaption : Component
{
    public required ImagesList Carousel { get; init; }
    public required TextureView View { get; init; }
    public required TextLabel Label { get; init; }

    /// <summary>
    /// Null at first, so the label stays untouched until the view has a texture.
    /// </summary>
    Texture? _named;

    protected override void LateUpdate()
    {
        if (View.Texture == _named) return;
        _named = View.Texture;
        Label.Text = IsFromCarousel(_named) ? Carousel.CurrentName : "Your picture";
    }

    /// <summary>
    /// A clip is matched by its render target, which is what the view holds while it plays.
    /// </summary>
    bool IsFromCarousel(Texture? texture) =>
        texture is not null && (Carousel.backgroundTextures.Contains(texture) || Carousel.renderTextures.Contains(texture) || texture == Carousel.OwnPicture);
}
