using Backdrop.Platform.Runtime;

namespace Backdrop.Frame;

/// <summary>A row of selectors of one kind: moves the highlight to the chosen one and applies it.</summary>
public sealed class SelectorsController : Component
{
    public Selector[] selectors { get; init; } = [];
    public int lastSelectedIndex { get; private set; }

    /// <summary>Runs after the adjuster, whose presets and recorder the default selection needs.</summary>
    protected override void Start()
    {
        lastSelectedIndex = selectors[0].selectorType == Selector.Type.AspectRatio ? Adjuster.defaultScale : Adjuster.defaultResolution;
        Log.Info("SelectorsController lastSelectedIndex: " + lastSelectedIndex);
        selectors[lastSelectedIndex].Select();
    }

    /// <summary>Chooses the selector at <paramref name="index"/>; serves both kinds of group.</summary>
    public void SetAspectRatio(int index)
    {
        selectors[lastSelectedIndex].DeSelect();
        selectors[index].Select();
        lastSelectedIndex = index;
    }
}
