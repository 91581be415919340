namespace Backdrop.Platform.Neural;

/// <summary>One input or output of a model: its name and the type of the tensor it takes or gives.</summary>
public sealed record ModelPort(string Name, FeatureType Type)
{
    public override string ToString() => $"\"{Name}\" ({Type})";
}
