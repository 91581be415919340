using System.Globalization;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Placement;

/// <summary>Shows a slider's value, already in percent, as a whole percentage such as "42%".</summary>
public sealed class ShowPercentageOfSlider : Component
{
    public TextLabel percentageText = null!;

    protected override void Awake() => percentageText = SceneObject.GetComponent<TextLabel>()!;

    /// <summary>Halves round to the even neighbour, so 42.5 shows 42% and 43.5 shows 44%.</summary>
    public void updatePercentageValue(float value) =>
        percentageText.Text = ((long)Math.Round((double)value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
}
