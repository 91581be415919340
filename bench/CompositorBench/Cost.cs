/// <summary>A stage's median wall time and the CPU time all the process's threads spent on it.</summary>
readonly record struct Cost(double Wall, double Cpu)
{
    public static Cost operator +(Cost a, Cost b) => new(a.Wall + b.Wall, a.Cpu + b.Cpu);
    public override string ToString() => FormattableString.Invariant($"{Wall:0.00} ms (CPU {Cpu:0.0} ms)");
}
