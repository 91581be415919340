using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.Tests.Ffmpeg;

namespace Backdrop.Platform.Tests.Playback;

/// <summary>A headless engine with one video player on a scene object, stepped by the test with a fixed frame time.</summary>
sealed class PlayerRig
{
    public const float Step30 = 1f / 30;

    public PlayerRig(Action<VideoPlayer>? configure = null, FfmpegTools? tools = null)
    {
        Engine = new Engine(new Log((level, line) => { lock (Lines) Lines.Add((level, line)); })) { RethrowFaults = true };
        Engine.LoadScene("player test", scene =>
        {
            Object = scene.CreateObject("player");
            Player = Object.AddComponent(new VideoPlayer { Tools = tools ?? FfmpegTools.FromEnvironment() });
            configure?.Invoke(Player);
        });
        Engine.Step(0);
    }

    public Engine Engine { get; }
    public SceneObject Object { get; private set; } = null!;
    public VideoPlayer Player { get; private set; } = null!;
    public List<(LogLevel Level, string Line)> Lines { get; } = new();

    /// <summary>The frame number painted into the indexed clip's frame now in the player's texture.</summary>
    public int ShownIndex => TestClips.IndexOf(Player.Texture!.GetPixels(), Player.Texture.Width, Player.Texture.Height);

    public void Step(float seconds = Step30, int times = 1)
    {
        for (var i = 0; i < times; i++) Engine.Step(seconds);
    }

    /// <summary>Steps frames of zero length until the condition holds, giving background threads time in between.</summary>
    public bool StepUntil(Func<bool> condition, float seconds = 0) =>
        Eventually.True(() =>
        {
            Engine.Step(seconds);
            return condition();
        });

    public void Prepare(string path)
    {
        Player.Url = path;
        Player.Prepare();
        Assert.True(StepUntil(() => Player.IsPrepared || Player.Error is not null), "the player neither prepared nor failed");
        Assert.True(Player.IsPrepared, Player.Error);
    }
}
