using System.Diagnostics;

namespace Backdrop.Tests;

/// <summary>Another program spinning on every core until disposed, so a test sees the machine as a loaded one would be.</summary>
sealed class BusyMachine : IDisposable
{
    readonly List<Process> _spinners;

    BusyMachine(List<Process> spinners) => _spinners = spinners;

    public static BusyMachine Start() =>
        new(Enumerable.Range(0, Environment.ProcessorCount).Select(_ => Process.Start(new ProcessStartInfo("sh", ["-c", "while :; do :; done"]))!).ToList());

    public void Dispose()
    {
        foreach (var spinner in _spinners)
        {
            try { spinner.Kill(); spinner.WaitForExit(); }
            catch (InvalidOperationException) { /* it has ended already */ }
            spinner.Dispose();
        }
    }
}
