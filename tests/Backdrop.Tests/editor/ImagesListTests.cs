/*
 * Tests the background carousel alone, in a small scene without the rest of the editor. Build
 * assembles the view, the player and numbered pictures and clips, and must run first in a test
 * because it sets the carousel field. Shown and Walk turn the carousel's state into names, so an
 * order of backgrounds can be compared as a list.
 */
using Backdrop.Editor;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Editor;

public class ImagesListTests
{
    readonly SceneFixture _fixture = new();
    ImagesList _carousel = null!;

    void Build(int pictures, int clips)
    {
        _fixture.Load(scene =>
        {
            var player = scene.CreateObject("clip player").AddComponent<VideoPlayer>();
            var view = scene.CreateObject("background", null, new RectTransform());
            view.AddComponent<TextureView>();
            view.AddComponent<RatioKeeper>();
            _carousel = view.AddComponent(new ImagesList
            {
                backgroundTextures = Enumerable.Range(0, pictures).Select(i => new Texture(100 + i, 100) { Name = $"picture {i}" }).ToArray(),
                // Clips are never decoded here: the carousel only needs their names and sizes.
                videoClips = Enumerable.Range(0, clips).Select(i => new BuiltInClip($"clip {i}", "missing.mp4", 1280, 720)).ToArray(),
                videoPlayer = player,
            });
        });
        _fixture.Step();
    }

    string Shown()
    {
        var texture = _carousel.rawImage.Texture!;
        // A clip is shown through a render target, so its name has to come from the player's
        // current clip.
        return texture is RenderTarget ? _carousel.videoPlayer.Clip!.Name : texture.Name;
    }

    List<string> Walk(int steps, bool forward)
    {
        var seen = new List<string>();
        for (var i = 0; i < steps; i++)
        {
            if (forward) _carousel.Next(); else _carousel.Previous();
            seen.Add(Shown());
        }
        return seen;
    }

    [Theory]
    [InlineData(3, 3, true, "clip 0,picture 1,clip 1,picture 2,clip 2,picture 0")]
    [InlineData(3, 3, false, "clip 2,picture 2,clip 1")]
    [InlineData(3, 2, true, "clip 0,picture 1,clip 1,picture 2,picture 0")]
    [InlineData(1, 0, true, "picture 0,picture 0")]
    public void Pictures_and_clips_alternate_and_wrap(int pictures, int clips, bool forward, string expected)
    {
        // Three pictures and two clips give five positions, so picture 2 is followed directly by
        // picture 0. Going back from picture 0 lands on the last clip.
        Build(pictures, clips);
        Assert.Equal("picture 0", Shown());
        var sequence = expected.Split(',');
        Assert.Equal(sequence, Walk(sequence.Length, forward));
    }

    [Fact]
    public void A_clip_plays_into_its_own_target_at_its_shape_and_keeps_playing_behind_a_picture()
    {
        Build(3, 3);
        _carousel.Next();
        Assert.Same(_carousel.renderTextures[0], _carousel.videoPlayer.TargetTexture);
        Assert.Equal((1280, 720), (_carousel.renderTextures[0].Width, _carousel.renderTextures[0].Height));
        Assert.Equal(1280 / 720f, _carousel.aspectRatioFitter.AspectRatio);
        _carousel.Next();
        // The shape follows the picture now shown, while the player keeps its clip's target.
        Assert.Equal(101 / 100f, _carousel.aspectRatioFitter.AspectRatio);
        Assert.Same(_carousel.renderTextures[0], _carousel.videoPlayer.TargetTexture);
    }

    /// <summary>
    /// Together with the accepted counts above (3 and 3, 3 and 2, 1 and 0), these mark the limits:
    /// more clips than pictures, a surplus of two pictures, and nothing to show.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(5, 3)]
    [InlineData(0, 0)]
    public void Counts_that_leave_positions_without_a_background_are_refused(int pictures, int clips)
    {
        Build(pictures, clips);
        Assert.False(_carousel.Enabled);
        Assert.Contains(_fixture.Lines, line => line.StartsWith("Background carousel refused"));
        _carousel.Next();
        // A refused carousel may have no rawImage at all, hence the null check; Next must neither
        // throw nor show anything.
        Assert.Null(_carousel.rawImage?.Texture);
    }
}
