namespace Backdrop.Tests.Matting;

/// <summary>
/// Matting tests that render without a window run one at a time, apart from the window's tests: every matte renders
/// through one shared compute shader, and with the test window open a copy would go to the GPU from the wrong thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MattingCollection
{
    public const string Name = "matting headless";
}
