namespace Backdrop.Platform.Neural;

/// <summary>A model that cannot be loaded or run; the message says why in words a user can act on.</summary>
public sealed class NeuralException : Exception
{
    public NeuralException(string message) : base(message) { }

    public NeuralException(string message, Exception inner) : base(message, inner) { }
}
