/*
 * Checks how settings are loaded, merged and saved, mostly by writing a small JSON file into a
 * temporary folder and comparing the loaded value with an expected one. Environment variables are
 * passed in as a dictionary, so the real environment plays no part in those loads. Complaints
 * about a file go to stderr, which two tests capture by swapping the console's error writer. The
 * comparisons of whole settings rely on equality by value.
 */
using Backdrop.App;

namespace Backdrop.Tests.App;

public class SettingsTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("backdrop-settings").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The name hides System.IO.File inside this class, which is why the real one is written out in
    /// full everywhere here.
    /// </summary>
    string File(string json)
    {
        var path = Path.Combine(_folder, "settings.json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_file_gives_values_and_the_environment_overrides_them()
    {
        // The comma before the closing brace is deliberate: a hand-edited file with one must still
        // load.
        var path = File("""{ "UnsplashAccessKey": "from-file", "ShareLink": "https://example.org/b", "Antialiasing": true, }""");
        var settings = Settings.Load(path, new Dictionary<string, string?>
        {
            ["BACKDROP_UNSPLASH_ACCESS_KEY"] = "from-env", ["BACKDROP_ANTIALIASING"] = "0", ["BACKDROP_PIXABAY_KEY"] = "",
        });

        Assert.Equal("from-env", settings.UnsplashAccessKey);
        Assert.Equal("https://example.org/b", settings.ShareLink);
        Assert.False(settings.Antialiasing);
        // The variable is set but empty and the file has no such key, so the default stands, as it
        // does for the host below.
        Assert.Equal("", settings.PixabayKey);
        Assert.Equal("https://api.unsplash.com", settings.UnsplashHost);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void An_unreadable_file_gives_the_defaults(string content)
    {
        var settings = Settings.Load(File(content), new Dictionary<string, string?>());
        Assert.Equal(new Settings(), settings);
    }

    /// <summary>A value of the wrong kind costs that value alone, named on stderr; the file's other values stand.</summary>
    [Theory]
    [InlineData("""{ "UnsplashAccessKey": 123, "PixabayKey": "good" }""", "UnsplashAccessKey should be text in quotes, not a number")]
    [InlineData("""{ "PixabayKey": "good", "Antialiasing": "no" }""", "Antialiasing should be true or false, not text")]
    [InlineData("""{ "ShareLink": ["a"], "pixabaykey": "good" }""", "ShareLink should be text in quotes, not a list")]
    [InlineData("""{ "Log": { "on": true }, "PixabayKey": "good", }""", "Log should be true or false, not an object")]
    public void One_value_of_the_wrong_kind_costs_that_value_alone(string json, string said)
    {
        var errors = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so the old writer is put back in a finally
        // block even when loading throws.
        Console.SetError(errors);
        Settings settings;
        try { settings = Settings.Load(File(json), new Dictionary<string, string?>()); }
        finally { Console.SetError(before); }

        // Equality over the whole value shows both halves of the rule: the good key was kept, and
        // the setting of the wrong kind fell back to its default.
        Assert.Equal(new Settings { PixabayKey = "good" }, settings);
        Assert.Contains(said, errors.ToString());
    }

    [Fact]
    public void A_file_too_big_to_be_settings_is_named_and_skipped()
    {
        var path = File("{}");
        // Stretches the two-byte file to one byte over the limit without writing a megabyte of
        // text. The limit is 1,048,576 bytes, so the message must name 1,048,577.
        using (var stream = new FileStream(path, FileMode.Open)) stream.SetLength(Settings.MaxFileBytes + 1);
        var errors = new StringWriter();
        var before = Console.Error;
        Console.SetError(errors);
        Settings settings;
        try { settings = Settings.Load(path, new Dictionary<string, string?>()); }
        finally { Console.SetError(before); }

        Assert.Equal(new Settings(), settings);
        Assert.Contains($"Settings file {path} is 1,048,577 bytes, more than a settings file can be", errors.ToString());
    }

    [Theory]
    [InlineData("false", true, false)]
    [InlineData("FALSE", true, false)]
    [InlineData("0", true, false)]
    [InlineData("No", true, false)]
    [InlineData("off", true, false)]
    [InlineData("true", false, true)]
    [InlineData(" Yes ", false, true)]
    [InlineData("1", false, true)]
    [InlineData("maybe", true, true)]
    [InlineData("maybe", false, false)]
    public void Switches_in_the_environment_read_every_common_spelling_and_ignore_the_rest(string text, bool inFile, bool expected)
    {
        // With two dollar signs, doubled braces insert a value and single braces stay JSON. Both
        // switches start from the same file value, so for "maybe" the expected result is that
        // value, while a known spelling replaces it whatever its case or surrounding spaces.
        var path = File($$"""{ "Antialiasing": {{(inFile ? "true" : "false")}}, "Log": {{(inFile ? "true" : "false")}} }""");
        var settings = Settings.Load(path, new Dictionary<string, string?> { ["BACKDROP_ANTIALIASING"] = text, ["BACKDROP_LOG"] = text });

        Assert.Equal((expected, expected), (settings.Antialiasing, settings.Log));
    }

    [Fact]
    public void The_ffmpeg_paths_of_the_settings_are_the_tools_the_app_uses()
    {
        var missing = Path.Combine(_folder, "no-ffmpeg");
        var tools = (new Settings() with { FfmpegPath = missing }).MediaTools();

        // Only reading Ffmpeg is wrapped, so MediaTools() itself must accept a path with nothing
        // at it. The message has to name that path, which shows that the setting was used rather
        // than a tool found elsewhere.
        var fault = Assert.Throws<Backdrop.Platform.Ffmpeg.MediaException>(() => tools.Ffmpeg);
        Assert.Contains(missing, fault.Message);
    }

    [Fact]
    public void Keys_are_never_written_out()
    {
        // The three keys share the word "secret", so one search covers them all. The text may
        // still say that a key is set.
        var text = (new Settings() with { UnsplashAccessKey = "secret-1", PixabayKey = "secret-2", ModelHubKey = "secret-3" }).ToString();
        Assert.DoesNotContain("secret", text);
        Assert.Contains("Unsplash key set", text);
    }

    [Theory]
    [InlineData("no file yet")]
    [InlineData("a world-readable file")]
    public void Saving_writes_the_values_for_the_owner_alone_and_they_read_back_the_same(string before)
    {
        // The "config" folder does not exist in the first case, so saving has to create it.
        var path = Path.Combine(_folder, "config", "settings.json");
        if (before == "a world-readable file")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllText(path, """{ "ShareLink": "https://example.org/old" }""");
            // These bits are 0644: the owner reads and writes, the group and others read. Saving
            // over such a file must narrow it to 0600, not keep its old mode.
            System.IO.File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        }
        // In the first case there is no file at this path, and loading must still give settings to
        // build on. In the second, the old ShareLink is carried along and must survive the save.
        var saved = Settings.LoadFile(path) with { UnsplashAccessKey = "key-1", PixabayKey = "key-2", ExportFolder = "/srv/exports", Antialiasing = false };

        saved.Save(path);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(path));
        Assert.Equal(saved, Settings.Load(path, new Dictionary<string, string?>()));
        // The settings file must be the only one in its folder, so a save may leave no temporary
        // or backup file behind.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }
}
