using Microsoft.ML.OnnxRuntime;

namespace Backdrop.Platform.Neural;

/// <summary>
/// A handle to one tensor held by a <see cref="NeuralModel"/>: pointer-sized, and empty by default. Whoever holds a
/// handle releases it exactly once through <see cref="NeuralModel.Release"/>; copies of a handle name the same tensor.
/// </summary>
public readonly struct NativeFeature : IEquatable<NativeFeature>
{
    internal NativeFeature(OrtValue value) => Value = value;

    internal OrtValue? Value { get; }

    public static NativeFeature Empty => default;

    public bool IsEmpty => Value is null;

    public bool Equals(NativeFeature other) => ReferenceEquals(Value, other.Value);
    public override bool Equals(object? obj) => obj is NativeFeature other && Equals(other);
    public override int GetHashCode() => Value is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Value);
    public static bool operator ==(NativeFeature left, NativeFeature right) => left.Equals(right);
    public static bool operator !=(NativeFeature left, NativeFeature right) => !left.Equals(right);

    public override string ToString() => IsEmpty ? "empty handle" : $"tensor handle {GetHashCode():x8}";
}
