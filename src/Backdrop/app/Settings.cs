using System.Text.Json;
using System.Text.Json.Serialization;
using Backdrop.Platform.Ffmpeg;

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
    public string FfprobePath { get; set; } = "";
    public string CameraFile { get; set; } = "";
    public bool Antialiasing { get; set; } = true;

    /// <summary>Where the editor's exports go; empty means a "Backdrop" folder in the user's Videos folder.</summary>
    public string ExportFolder { get; set; } = "";

    /// <summary>Keeps the engine log on, which the editor otherwise switches off as it starts.</summary>
    public bool Log { get; set; }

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

    /// <summary>No value a user sets needs more; a longer one is a mistake that would only slow what uses it.</summary>
    public const int MaxValueLength = 2048;

    /// <summary>Far above any real settings file; a bigger one is not settings, and reading it whole could exhaust memory.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The file's values alone, without the environment's: what the settings panel edits and saves back.</summary>
    public static Settings LoadFile(string? path = null) => ReadFile(path ?? DefaultPath);

    /// <summary>
    /// Writes the settings to <paramref name="path"/>: a temporary file beside it, readable by its owner alone from
    /// its first byte (it holds access keys), renamed over the old one so a crash never leaves half a file.
    /// </summary>
    public void Save(string? path = null)
    {
        path ??= DefaultPath;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temporary, options))
                JsonSerializer.Serialize(stream, this, SettingsJson.Default.Settings);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    static Settings ReadFile(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Console.Error.WriteLine($"Settings file {path} is a folder, not a file; using defaults.");
                return new Settings();
            }
            if (!File.Exists(path)) return new Settings();
            var size = new FileInfo(path).Length;
            if (size > MaxFileBytes)
            {
                Console.Error.WriteLine($"Settings file {path} is {size:N0} bytes, more than a settings file can be ({MaxFileBytes:N0}); using defaults.");
                return new Settings();
            }
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Console.Error.WriteLine($"Settings file {path} does not hold a JSON object; using defaults.");
                return new Settings();
            }
            return Read(document.RootElement, path);
        }
        catch (Exception fault) when (fault is JsonException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Settings file {path} could not be read ({fault.Message}); using defaults.");
            return new Settings();
        }
    }

    /// <summary>
    /// Value by value, so that one of the wrong kind (a number for a key, text for a switch) costs that value alone
    /// and is named; JSON null means "not set", and text past <see cref="MaxValueLength"/> is refused. Names are
    /// matched without regard to case; names it does not know are left alone.
    /// </summary>
    static Settings Read(JsonElement file, string path)
    {
        var settings = new Settings();
        var properties = typeof(Settings).GetProperties().Where(property => property.CanWrite)
            .ToDictionary(property => property.Name, StringComparer.OrdinalIgnoreCase);
        foreach (var entry in file.EnumerateObject())
        {
            if (!properties.TryGetValue(entry.Name, out var property) || entry.Value.ValueKind == JsonValueKind.Null) continue;
            var text = property.PropertyType == typeof(string);
            object? value = (text, entry.Value.ValueKind) switch
            {
                (true, JsonValueKind.String) => entry.Value.GetString(),
                (false, JsonValueKind.True or JsonValueKind.False) => entry.Value.GetBoolean(),
                _ => null,
            };
            if (value is null)
                Console.Error.WriteLine($"Settings file {path}: {property.Name} should be {(text ? "text in quotes" : "true or false")}, not {Kind(entry.Value)}; it is ignored.");
            else if (value is string { Length: > MaxValueLength })
                Console.Error.WriteLine($"Settings file {path}: {property.Name} is longer than {MaxValueLength} characters and is ignored.");
            else property.SetValue(settings, value);
        }
        return settings;
    }

    static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    static Settings ApplyEnvironment(Settings settings, IDictionary<string, string?> environment)
    {
        string Pick(string name, string current) =>
            environment.TryGetValue(name, out var value) && value is { Length: > 0 and <= MaxValueLength } ? value : current;
        bool PickSwitch(string name, bool current) =>
            environment.TryGetValue(name, out var value) && ParseSwitch(value) is { } parsed ? parsed : current;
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
            FfmpegPath = Pick(FfmpegTools.FfmpegVariable, settings.FfmpegPath),
            FfprobePath = Pick(FfmpegTools.FfprobeVariable, settings.FfprobePath),
            CameraFile = Pick("BACKDROP_CAMERA_FILE", settings.CameraFile),
            ExportFolder = Pick("BACKDROP_EXPORT_FOLDER", settings.ExportFolder),
            Antialiasing = PickSwitch("BACKDROP_ANTIALIASING", settings.Antialiasing),
            Log = PickSwitch("BACKDROP_LOG", settings.Log),
        };
    }

    /// <summary>The one reading of a switch's text: true/false, 1/0, yes/no, on/off in any case; anything else is null.</summary>
    public static bool? ParseSwitch(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => null,
    };

    /// <summary>The ffmpeg and ffprobe these settings name, else the ones on PATH.</summary>
    public FfmpegTools MediaTools() => new(name => name switch
    {
        FfmpegTools.FfmpegVariable when FfmpegPath.Length > 0 => FfmpegPath,
        FfmpegTools.FfprobeVariable when FfprobePath.Length > 0 => FfprobePath,
        _ => Environment.GetEnvironmentVariable(name),
    });

    static Dictionary<string, string?> ReadEnvironment() =>
        Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(entry => (string)entry.Key, entry => (string?)entry.Value);

    /// <summary>Keys are never printed: only whether each is set.</summary>
    public override string ToString() =>
        $"Settings(Unsplash key {(UnsplashAccessKey.Length > 0 ? "set" : "unset")}, host {UnsplashHost}; " +
        $"Pixabay key {(PixabayKey.Length > 0 ? "set" : "unset")}, host {PixabayHost}; model hub key {(ModelHubKey.Length > 0 ? "set" : "unset")}; " +
        $"model {ModelHubTag} at {(ModelPath.Length > 0 ? ModelPath.Split('?')[0] : "the published address")}; share link {ShareLink})";
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true)]
[JsonSerializable(typeof(Settings))]
partial class SettingsJson : JsonSerializerContext;
