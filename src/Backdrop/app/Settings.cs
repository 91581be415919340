using System.Text.Json;
using System.Text.Json.Serialization;

namespace Backdrop.App;

/// <summary>
/// Access keys, service hosts, the model path, the share link and tool paths. Read from
/// ~/.config/backdrop/settings.json, each overridable by an environment variable; nothing secret is built in.
/// The properties have setters rather than init accessors: with init accessors the JSON reader sets every value
/// the file does not name to null instead of leaving its default.
/// </summary>
public sealed record Settings
{
    public string UnsplashAccessKey { get; set; } = "";
    public string UnsplashHost { get; set; } = "https://api.unsplash.com";
    public string PixabayKey { get; set; } = "";
    public string PixabayHost { get; set; } = "https://pixabay.com";
    public string ModelHubKey { get; set; } = "";
    public string ModelPath { get; set; } = "";
    public string ModelHubTag { get; set; } = Matting.RobustVideoMattingModel.Tag;
    public string ShareLink { get; set; } = "";
    public string FfmpegPath { get; set; } = "";
    public string CameraFile { get; set; } = "";
    public bool Antialiasing { get; set; } = true;

    public static string DefaultPath
    {
        get
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config)) config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(config, "backdrop", "settings.json");
        }
    }

    /// <summary>The file's values (a missing or unreadable file gives the defaults), then the environment's.</summary>
    public static Settings Load(string? path = null, IDictionary<string, string?>? environment = null)
    {
        var fromFile = ReadFile(path ?? DefaultPath);
        return ApplyEnvironment(fromFile, environment ?? ReadEnvironment());
    }

    static Settings ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return new Settings();
            return JsonSerializer.Deserialize(File.ReadAllText(path), SettingsJson.Default.Settings) ?? new Settings();
        }
        catch (Exception fault) when (fault is JsonException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Settings file {path} could not be read ({fault.Message}); using defaults.");
            return new Settings();
        }
    }

    static Settings ApplyEnvironment(Settings settings, IDictionary<string, string?> environment)
    {
        string Pick(string name, string current) =>
            environment.TryGetValue(name, out var value) && !string.IsNullOrEmpty(value) ? value : current;
        return settings with
        {
            UnsplashAccessKey = Pick("BACKDROP_UNSPLASH_ACCESS_KEY", settings.UnsplashAccessKey),
            UnsplashHost = Pick("BACKDROP_UNSPLASH_HOST", settings.UnsplashHost),
            PixabayKey = Pick("BACKDROP_PIXABAY_KEY", settings.PixabayKey),
            PixabayHost = Pick("BACKDROP_PIXABAY_HOST", settings.PixabayHost),
            ModelHubKey = Pick("BACKDROP_MODEL_HUB_KEY", settings.ModelHubKey),
            ModelPath = Pick("BACKDROP_MODEL_PATH", settings.ModelPath),
            ModelHubTag = Pick("BACKDROP_MODEL_HUB_TAG", settings.ModelHubTag),
            ShareLink = Pick("BACKDROP_SHARE_LINK", settings.ShareLink),
            FfmpegPath = Pick("BACKDROP_FFMPEG", settings.FfmpegPath),
            CameraFile = Pick("BACKDROP_CAMERA_FILE", settings.CameraFile),
            Antialiasing = Pick("BACKDROP_ANTIALIASING", settings.Antialiasing ? "1" : "0") != "0",
        };
    }

    static Dictionary<string, string?> ReadEnvironment() =>
        Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(entry => (string)entry.Key, entry => (string?)entry.Value);

    /// <summary>Keys are never printed: only whether each is set.</summary>
    public override string ToString() =>
        $"Settings(Unsplash key {(UnsplashAccessKey.Length > 0 ? "set" : "unset")}, host {UnsplashHost}; " +
        $"Pixabay key {(PixabayKey.Length > 0 ? "set" : "unset")}, host {PixabayHost}; model hub key {(ModelHubKey.Length > 0 ? "set" : "unset")}; " +
        $"model {ModelHubTag} at {(ModelPath.Length > 0 ? ModelPath.Split('?')[0] : "the published address")}; share link {ShareLink})";
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(Settings))]
partial class SettingsJson : JsonSerializerContext;
