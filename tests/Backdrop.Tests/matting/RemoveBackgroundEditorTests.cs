/*
 * Drives the real editor in the test window through its own controls: load a clip, give the model
 * loader a file, press remove background, then step until the remover has matted the frame on
 * show. Colours are read from the composition on screen, while loader state, prompt and stream
 * length are read from the editor's parts. Since the tiny model's matte equals the frame's grey, a
 * clip's colour fixes the alpha to expect. Waiting for the matted frame to equal the player's
 * frame matters throughout, because the matte arrives some steps after the frame.
 */
using Backdrop.Keying;
using Backdrop.Matting;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Matting;

/// <summary>
/// Remove background in the editor's window with the tiny model, whose matte is the frame's grey: the prompt when
/// there is no model, the matte the frame shown gets, the edge controls on it, and the state per frame stepped.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RemoveBackgroundEditorTests(WindowFixture window) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("backdrop-remove-editor").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Without_a_model_the_composition_says_so_and_offers_a_file_and_retry_and_a_chosen_file_mattes_the_frame()
    {
        var wrong = Path.Combine(_dir, "wrong.onnx");
        // A loadable model that lacks one output, so the refusal comes from the check of its names
        // and not from a broken file.
        File.WriteAllBytes(wrong, TinyMattingModel.Build(omit: ["pha"]));
        var tiny = Path.Combine(_dir, "tiny.onnx");
        File.WriteAllBytes(tiny, TinyMattingModel.Build());
        using var editor = new WindowEditor(window);
        editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            e.Parts.Media.ChooseVideo(MediaFixtures.SilentClip(_dir, "light.mp4", "0xCCCCCC", 64, 36));
            // The chosen video is loaded by this call; the removal is pressed below while the load
            // and the key estimate may still be running.
            e.Parts.ClipPlayer.LoadImprotedVideoFrame();
            e.Parts.Remover.Loader.UseFile(wrong);
            e.Parts.Inspector.Backdrop.RemoveBackground.OnClick.Invoke();
            // Finding no green or blue screen in the new clip turns the key off, not the removal chosen meanwhile.
            e.StepUntil(() => e.Parts.Stage.ForegroundPlayer.Url.EndsWith("light.mp4") && !e.Parts.KeyControls.IsEstimating);
            // A file that is refused ends in the same state as no file at all, which is what
            // brings up the prompt.
            e.StepUntil(() => e.Parts.Remover.Loader.State == MattingModelState.Missing);
            // The wait ends as soon as the loader's state changes; one more step lets the screen
            // follow it.
            e.Step();
            Assert.True(e.Parts.Root.Find("model prompt")!.ActiveSelf);
            var sentence = e.Parts.Root.Find("model sentence")!.GetComponent<TextLabel>()!.Text;
            Assert.StartsWith("\"wrong.onnx\" is not a matting network (it has no output \"pha\";", sentence);
            Assert.EndsWith("): choose a Robust Video Matting model file.", sentence);
            Assert.True(e.Parts.Root.Find("choose model")!.ActiveSelf && e.Parts.Root.Find("retry model")!.ActiveSelf);
            Assert.Equal(BackdropMode.RemoveBackground, e.Parts.Backdrop.Mode);

            // Choosing a good file is enough to recover: the mode is still remove background, so
            // the button is not pressed again.
            e.Parts.Remover.Loader.UseFile(tiny);
            e.Parts.Inspector.KeyPanel.Amount(KeyOption.Softness).Value = 0;
            e.StepUntil(() => e.Parts.Remover.MattedFrame == e.Parts.Stage.ForegroundPlayer.Frame);
            e.Step();
            Assert.False(e.Parts.Root.Find("model prompt")!.ActiveSelf);
        });
        // 0xCC is 0.8 on the tiny model's matte, kept whole by the hard edge of softness 0; 0x33 (0.2) goes whole.
        ColorAssert.Near(new Color(0.8f, 0.8f, 0.8f), editor.CompositionPixel(editor.ReadScreen(), 0.5f, 0.5f), 0.02f);
        editor.Run(e =>
        {
            e.LoadForeground(MediaFixtures.SilentClip(_dir, "dark.mp4", "0x333333", 64, 36));
            // The frame number alone could still match the light clip's matte, so the address has
            // to have changed too. The model and softness 0 carry over from the first half, and
            // blue is the backdrop showing through.
            e.StepUntil(() => e.Parts.Remover.MattedFrame == e.Parts.Stage.ForegroundPlayer.Frame && e.Parts.Stage.ForegroundPlayer.Url.EndsWith("dark.mp4"));
        });
        ColorAssert.Near(new Color(0, 0, 1), editor.CompositionPixel(editor.ReadScreen(), 0.5f, 0.5f), 0.02f);
    }

    /// <summary>
    /// The clip's 0x99 is 153/255, or 0.6. Softness 0.8 leaves it; at 0.3 its distance from 0.5
    /// doubles, giving 0.7; at 0 the ramp is so steep that it reaches 1.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0, 0.6f)]
    [InlineData(0.3f, 0, 0.7f)]
    [InlineData(0.0f, 0, 1.0f)]
    public void Show_matte_draws_the_matte_after_the_edge_controls(float softness, float shrink, float grey)
    {
        var tiny = Path.Combine(_dir, "tiny.onnx");
        File.WriteAllBytes(tiny, TinyMattingModel.Build());
        using var editor = new WindowEditor(window);
        editor.Run(e =>
        {
            e.LoadForeground(MediaFixtures.SilentClip(_dir, "grey.mp4", "0x999999", 64, 36));
            e.Parts.Remover.Loader.UseFile(tiny);
            e.Parts.Inspector.Backdrop.RemoveBackground.OnClick.Invoke();
            e.Parts.Inspector.KeyPanel.Amount(KeyOption.Softness).Value = softness;
            e.Parts.Inspector.KeyPanel.Amount(KeyOption.Shrink).Value = shrink;
            // Shows alpha itself as grey, so the pixel read back is the matte's value and not a
            // blend of clip and backdrop.
            e.Parts.Inspector.KeyPanel.ShowMatte.IsOn = true;
            e.StepUntil(() => e.Parts.Remover.MattedFrame == e.Parts.Stage.ForegroundPlayer.Frame);
        });
        ColorAssert.Near(new Color(grey, grey, grey), editor.CompositionPixel(editor.ReadScreen(), 0.5f, 0.5f), 0.02f);
    }

    [Fact]
    public void Each_frame_stepped_to_gets_its_own_matte_with_the_state_carried_and_a_seek_starts_afresh()
    {
        var tiny = Path.Combine(_dir, "tiny.onnx");
        File.WriteAllBytes(tiny, TinyMattingModel.Build());
        using var editor = new WindowEditor(window);
        editor.Run(e =>
        {
            e.LoadForeground(MediaFixtures.NumberedClip(_dir, "numbered.mp4"));
            e.Parts.Remover.Loader.UseFile(tiny);
            e.Parts.Inspector.Backdrop.RemoveBackground.OnClick.Invoke();
            var remover = e.Parts.Remover;
            var player = e.Parts.Stage.ForegroundPlayer;
            // Frame 0 must have its matte before the first key press, or stepping on would break
            // the run that the stream lengths count.
            e.StepUntil(() => remover.MattedFrame == player.Frame);
            var seen = new List<(long Frame, int Streamed)> { (remover.MattedFrame, remover.Streamed) };
            // Period steps one frame on and comma one back; the number is the frame the player
            // must land on.
            foreach (var (key, frame) in new[] { (Key.Period, 1), (Key.Period, 2), (Key.Period, 3), (Key.Comma, 2) })
            {
                e.PressKey(key);
                // Both must arrive before the next key, so that no frame is passed over without a
                // matte.
                e.StepUntil(() => player.Frame == frame && remover.MattedFrame == frame);
                seen.Add((remover.MattedFrame, remover.Streamed));
            }
            // The second number is how many frames in a row the state has run over. It grows from
            // 1 to 4 over frames 0 to 3, and the step back to 2 drops it to 1.
            Assert.Equal([(0, 1), (1, 2), (2, 3), (3, 4), (2, 1)], seen);
        });
    }
}
