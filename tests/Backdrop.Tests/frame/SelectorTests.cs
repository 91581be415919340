/*
 * Checks that choosing a shape or a size moves the highlight inside its own group and passes new
 * frame sizes on. The constructor builds a recorder with its adjuster, then a group of nine shapes
 * and one of seven sizes whose selectors point at that adjuster, and runs one frame so that the
 * start-up choices are in place before a test begins. A test calls SetAspectRatio on a group, for
 * sizes as well as shapes, and reads the result from the recorder, the labels, the panel ratio and
 * the tints.
 */
using Backdrop.Frame;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Frame;

public class SelectorTests
{
    readonly SceneFixture _fixture = new();
    Adjuster _adjuster = null!;
    Record _record = null!;
    RatioKeeper _panel = null!;
    SelectorsController _shapes = null!, _sizes = null!;
    readonly List<(int Width, int Height)> _handedOver = new();

    public SelectorTests()
    {
        _fixture.Load(scene =>
        {
            var recorder = scene.CreateObject("recorder");
            _record = recorder.AddComponent<Record>();
            _adjuster = recorder.AddComponent(new Adjuster
            {
                widthText = Label(scene, "width"),
                heightText = Label(scene, "height"),
                adjustPanel = scene.CreateObject("adjust panel"),
                videoPanelRatio = scene.CreateObject("video panel", null, new RectTransform()).AddComponent<RatioKeeper>(),
            });
            _panel = _adjuster.videoPanelRatio;
            // Groups are built before the adjuster would start in scene order; its execution order must still put it first.
            _shapes = Group(scene, Selector.Type.AspectRatio, 9);
            _sizes = Group(scene, Selector.Type.Resolution, 7);
        });
        _fixture.Step();
    }

    static TextLabel Label(Scene scene, string name) => scene.CreateObject(name, null, new RectTransform()).AddComponent<TextLabel>();

    /// <summary>
    /// Builds a group of count buttons, with i as the index of the preset. The Selector and the
    /// controller are added after their children, so what they look up is already there.
    /// </summary>
    SelectorsController Group(Scene scene, Selector.Type type, int count)
    {
        var group = scene.CreateObject(type + " group");
        var selectors = Enumerable.Range(0, count).Select(i =>
        {
            var button = scene.CreateObject($"{type} {i}", group, new RectTransform());
            button.AddComponent<SpriteView>();
            scene.CreateObject("label", button, new RectTransform()).AddComponent<TextLabel>();
            var hidden = scene.CreateObject("hidden", button, new RectTransform());
            hidden.AddComponent<TextLabel>();
            // Switched off before the Selector is added, so the label is already inactive when the
            // Selector arrives.
            hidden.SetActive(false);
            return button.AddComponent(new Selector { selectorType = type, scaleIndex = i, adjusterScript = _adjuster });
        }).ToArray();
        return group.AddComponent(new SelectorsController { selectors = selectors });
    }

    /// <summary>
    /// Single also fails if a selector gathered the hidden label besides the visible one.
    /// </summary>
    static Color ColourOf(Selector selector) => selector.texts.Single().Color;

    [Fact]
    public void Start_up_highlights_16_9_and_1080p_and_hands_1920_by_1080_over()
    {
        Assert.Equal((1920, 1080), (_record.videoWidth, _record.videoHeight));
        Assert.Equal(("1920", "1080"), (_adjuster.widthText.Text, _adjuster.heightText.Text));
        Assert.Equal(1.7787778f, _panel.AspectRatio);
        Assert.Equal((6, 1), (_shapes.lastSelectedIndex, _sizes.lastSelectedIndex));
        Assert.Equal(Theme.Accent, ColourOf(_shapes.selectors[6]));
        Assert.Equal(Theme.Accent, _sizes.selectors[1].childImages.Single().Color);
        Assert.Equal(Color.White, ColourOf(_shapes.selectors[2]));
    }

    [Fact]
    public void Choosing_moves_the_highlight_within_its_group_only_and_applies_the_preset()
    {
        _shapes.SetAspectRatio(2);
        _sizes.SetAspectRatio(6);

        Assert.Equal(Color.White, ColourOf(_shapes.selectors[6]));
        Assert.Equal(Theme.Accent, ColourOf(_shapes.selectors[2]));
        Assert.Equal(Theme.Accent, ColourOf(_sizes.selectors[6]));
        Assert.Equal(Color.White, ColourOf(_sizes.selectors[1]));
        Assert.Equal("4:5", _adjuster.currentScale.Name);
        // Size 6 has a long side of 4096, and 4096 * 4 / 5 = 3276.8 is cut to 3276.
        Assert.Equal((3276, 4096), (_record.videoWidth, _record.videoHeight));
        Assert.Equal(0.801f, _panel.AspectRatio);
    }

    [Fact]
    public void A_size_change_keeps_the_panel_ratio_and_choosing_again_reapplies()
    {
        // No preset gives a ratio of 3, so if it survives, the size change did not write the
        // panel's ratio.
        _panel.AspectRatio = 3;
        _sizes.SetAspectRatio(0);
        Assert.Equal(3, _panel.AspectRatio);
        Assert.Equal(("1280", "720"), (_adjuster.widthText.Text, _adjuster.heightText.Text));

        _adjuster.widthText.Text = "stale";
        // Shape 6 is already chosen; the stale text and the ratio of 3 show whether choosing it
        // again still applies it.
        _shapes.SetAspectRatio(6);
        Assert.Equal(Theme.Accent, ColourOf(_shapes.selectors[6]));
        Assert.Equal(1.7787778f, _panel.AspectRatio);
        Assert.Equal("1280", _adjuster.widthText.Text);
    }

    [Fact]
    public void Inactive_descendants_are_never_tinted()
    {
        // Selector 6 is highlighted from the start, so a tint on its hidden label would show here.
        var hidden = _shapes.selectors[6].SceneObject.Find("hidden")!.GetComponent<TextLabel>()!;
        Assert.Equal(Color.White, hidden.Color);
    }
}
