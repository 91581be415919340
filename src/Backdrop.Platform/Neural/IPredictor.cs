namespace Backdrop.Platform.Neural;

/// <summary>Something that turns a list of features into a result with a model, and releases what it holds when disposed.</summary>
public interface IPredictor<out TResult> : IDisposable
{
    TResult Predict(IReadOnlyList<Feature> inputs);
}
