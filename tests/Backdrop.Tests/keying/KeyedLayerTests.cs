using Backdrop.Keying;
using Backdrop.Platform.Compositing;

namespace Backdrop.Tests.Keying;

/// <summary>
/// The foreground keyed band by band as the compositor lays it against the same foreground keyed whole first and
/// laid as a picture: the same frame to the byte wherever it is placed (so its bands start on other row pairs than
/// the whole key's), with the shrink's first sweep, and cut at the frame's edges.
/// </summary>
public class KeyedLayerTests
{
    public static TheoryData<SceneBackdrop, int, int, float, int, int> Cases => new()
    {
        { SceneBackdrop.UnevenGreen, 45, 61, 0, 0, 0 },
        { SceneBackdrop.StudioGreen, 45, 61, 0, 3, 10 },
        { SceneBackdrop.PureGreen, 37, 50, 2, -5, -8 },
        { SceneBackdrop.BlueScreen, 64, 33, 0, 10, 30 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_foreground_keyed_as_it_is_laid_gives_the_frame_of_one_keyed_whole(SceneBackdrop backdrop, int width, int height, float shrink, int x, int y)
    {
        var frame = GreenScreenScene.Render(backdrop, width, height, 5);
        var key = KeyUniforms.From(KeyParameters.Default with { KeyColor = CpuKeyerKernelTests.Estimate(frame), Shrink = shrink });
        var cells = CpuKeyerKernelTests.MapOf(frame);
        var background = new PlacedPicture(Grey(width, height), 0, 0);
        var keyed = new PremultipliedPicture(width, height);
        CpuKeyer.Key(frame.Camera, width, height, cells, key, keyed.Pixels);
        var (whole, banded) = (new Yuv420Frame(width, height), new Yuv420Frame(width, height));

        Compositor.Compose(new CompositionFrame(width, height, [background, new PlacedPicture(keyed, x, y)]), whole);
        using (var layer = new KeyedLayer(KeySource.Of(frame.Camera, width, height), cells, key, x, y))
            Compositor.Compose(new CompositionFrame(width, height, [background], layer, 1), banded);

        Assert.Equal(whole.Data, banded.Data);
    }

    static PremultipliedPicture Grey(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(i % 200), 120, (byte)(i / 4 % 90), 255);
        return new PremultipliedPicture(width, height, pixels);
    }
}
