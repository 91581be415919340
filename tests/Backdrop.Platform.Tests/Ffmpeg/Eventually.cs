namespace Backdrop.Platform.Tests.Ffmpeg;

/// <summary>Waits for work on other threads (ffmpeg, decoder threads) with a generous cap, so a fault fails instead of hanging.</summary>
static class Eventually
{
    public static readonly TimeSpan Cap = TimeSpan.FromSeconds(20);

    public static bool True(Func<bool> condition, TimeSpan? cap = null)
    {
        var deadline = DateTime.UtcNow + (cap ?? Cap);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(2);
        }
        return true;
    }
}
