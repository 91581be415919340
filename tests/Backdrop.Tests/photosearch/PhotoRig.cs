using System.Diagnostics;
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Runtime;

namespace Backdrop.Tests.PhotoSearch;

/// <summary>
/// A headless engine with the photo service's entry point, pointed at a loopback host, stepped until tasks end.
/// Disposing it tears the scene down, so no entry point outlives its test.
/// </summary>
sealed class PhotoRig : IDisposable
{
    public PhotoRig(string host, string key = "demo")
    {
        Engine = new Engine(new Log((level, line) => { lock (Lines) Lines.Add($"{level}: {line}"); }), RaylibServices.Headless()) { RethrowFaults = true };
        Engine.LoadScene("photos", scene =>
            Explorer = scene.CreateObject("unsplash").AddComponent(new UnsplashExplorer { _apiHost = host, _unsplashAccessKey = key }));
        Explorer.OnAPIRequestLimitsReport += limits => Reports.Add((limits.Remaining, limits.Total));
    }

    public Engine Engine { get; }
    public UnsplashExplorer Explorer { get; private set; } = null!;
    public List<string> Lines { get; } = new();
    public List<(int Remaining, int Total)> Reports { get; } = new();

    public string[] Warnings() { lock (Lines) return Lines.Where(line => line.StartsWith("Warning")).ToArray(); }

    public string[] Errors() { lock (Lines) return Lines.Where(line => line.StartsWith("Error")).ToArray(); }

    /// <summary>Steps frames until the task has ended; transfers run in real time, so frames are spaced out a little.</summary>
    public Task<T> Run<T>(Task<T> task)
    {
        Run((Task)task);
        return task;
    }

    public void Run(Task task) => StepUntil(() => task.IsCompleted);

    public void StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the photo service answered in time");
            Engine.Step(1 / 60f);
            Thread.Sleep(1);
        }
    }

    public static Exception ErrorOf(Task task)
    {
        Assert.True(task.IsFaulted, $"the task failed, but it is {task.Status}");
        return task.Exception!.InnerException!;
    }

    public void Dispose() => Engine.Shutdown();
}

/// <summary>
/// The photo service's tests, one after another: each starts loopback servers and steps an engine against the real
/// clock of its transfers, so running them side by side with each other only adds load. Each engine finds its own
/// entry point (<see cref="UnsplashExplorer.Main"/>), so they run beside the other collections.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PhotoEntryPointCollection
{
    public const string Name = "photo entry point";
}
