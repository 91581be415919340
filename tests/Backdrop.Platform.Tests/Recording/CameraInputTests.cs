/*
 * Records two cameras through CameraInput in a real window and reads pixels of the file back to
 * check order, orientation and frame count. The cameras clear to different colours and a white
 * upper half is drawn over both, so one pixel above and one below the middle tell which camera
 * rendered last and whether the image is upright. Engine work goes through window.Run; the file is
 * finished and read afterwards.
 */
using Backdrop.Platform.Recording;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

using static Backdrop.Platform.Tests.Recording.Mp4RecorderProbe;

namespace Backdrop.Platform.Tests.Recording;

[Collection(WindowCollection.Name)]
public class CameraInputTests(WindowFixture window)
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    /// <summary>Paints the upper half of the view white, so a frame read back upside down shows it.</summary>
    sealed class UpperHalf : Component, ICameraDrawable
    {
        public int SortOrder => 0;
        public float Depth => 0;
        public bool IsSeenBy(Camera camera) => true;
        /// <summary>
        /// The rectangle starts at y 0, the middle of the view, and extends toward positive y,
        /// which must come out as the top of the recorded frame.
        /// </summary>
        public void Draw(Painter painter, Camera camera) => painter.FillRectangle(new Rect(-50, 0, 100, 50), Color.White);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Every_drawn_frame_is_recorded_upright_as_the_cameras_render_it_in_order_until_the_input_is_disposed(bool stepped)
    {
        // Each camera clears its image to its background, so the frame shows the background of the one that rendered last.
        var engine = window.NewEngine((_, _) => { });
        Camera under = null!, over = null!;
        window.Run(() => engine.LoadScene("recording", scene =>
        {
            under = scene.CreateObject("under").AddComponent(new Camera { BackgroundColor = Red });
            over = scene.CreateObject("over").AddComponent(new Camera { BackgroundColor = Blue });
            scene.CreateObject("sky").AddComponent(new UpperHalf());
        }));
        using var folder = new RecorderFolder();
        using var recorder = new Mp4Recorder(160, 90, 30, SampleRate, 2, 1_000_000, 2, 96_000, folder.PathOf("cameras.mp4"));
        IRecorderClock clock = stepped ? new SteppedClock(engine, 30) : new ManualRecorderClock();

        var input = window.Run(() =>
        {
            var recording = new CameraInput(recorder, clock, [under, over]);
            // A stepped clock starts inside a frame, as an export does, and that frame is its first.
            if (stepped) engine.Post(clock.Start);
            for (var frame = 0; frame < 30; frame++)
            {
                // The colour changes halfway through the 30 frames, so a lost, repeated or shifted
                // frame shows up as a wrong colour beside index 15.
                if (frame == 15) over.BackgroundColor = Color.Green;
                // The manual clock moves only after the frame has run, so frame k is stamped k/30
                // s; a stepped clock moves with the engine.
                window.Host.RunFrame(1 / 30f);
                (clock as ManualRecorderClock)?.Advance(TimeSpan.FromSeconds(1 / 30.0));
            }
            recording.Dispose();
            clock.Stop();
            // These five frames run after the input was disposed and must leave the committed
            // count at 30.
            for (var frame = 0; frame < 5; frame++) window.Host.RunFrame(1 / 30f);
            return recording;
        });
        var path = await recorder.FinishWriting();

        Assert.Equal((30, 0), (recorder.CommittedFrames, input.DroppedFrames));
        // The picture is 90 rows high, so row 20 lies in the white half and row 70 in the
        // background.
        var top = ColoursAt(path, 160, 90, 80, 20);
        var bottom = ColoursAt(path, 160, 90, 80, 70);
        Assert.Equal(30, bottom.Length);
        Assert.All(top, c => Assert.True(c is { R: > 200, G: > 200, B: > 200 }, $"expected white above, got {c}"));
        Assert.All(bottom[..15], c => Assert.True(c is { R: < 40, G: < 40, B: > 200 }, $"expected blue below, got {c}"));
        Assert.All(bottom[15..], c => Assert.True(c is { R: < 40, G: > 200, B: < 40 }, $"expected green below, got {c}"));
    }
}
