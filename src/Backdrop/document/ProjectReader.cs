/*
 * Turns the parsed JSON of a project into a Composition, or into a refusal with its reason. Read
 * checks format and version first, then builds the composition from the top down: the section
 * methods fetch their values through the small typed helpers at the end, which throw
 * ProjectException on a wrong one. Read catches it, so one bad value ends the whole read and
 * nothing half-built gets out. The where argument handed along is the path the message names.
 * Media found nowhere does not refuse the project but collects in _missing, which belongs to one
 * read, so an instance serves a single call.
 */
using System.Numerics;
using System.Text.Json;
using Backdrop.Layers;
using Backdrop.Matting;
using Backdrop.Platform.Rendering;

namespace Backdrop.Document;

/// <summary>
/// Reads a project's JSON, checking each value's type and range as it goes; the first wrong one refuses the file,
/// naming where it is ("composition.layers[2].placement.x must be a number").
/// </summary>
sealed class ProjectReader(string folder)
{
    const int MaxLayers = 1000;
    const int MaxText = 4000;

    /// <summary>
    /// Filled by Media while the composition is built, then handed out in the result without a
    /// copy. A missing file used both as video and as picture is listed twice.
    /// </summary>
    readonly List<string> _missing = new();

    public ProjectRead Read(JsonElement root)
    {
        try
        {
            // TryGetProperty throws on anything but an object, so the root's kind is tested first.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != ProjectFile.Format)
                return ProjectRead.Refused("it is not a Backdrop project (its \"format\" is not \"backdrop-project\")");
            // Judged before the composition is touched, so a newer layout is refused as newer and
            // not for some value this reader does not know.
            var version = Int(root, "version", "version");
            if (version > ProjectFile.Version)
                return ProjectRead.Refused($"it was saved by a newer Backdrop: its project version is {version}, and this Backdrop reads versions up to {ProjectFile.Version}");
            if (version < 1) throw new ProjectException("version must be 1 or more");
            var composition = Composition(Object(root, "composition", "composition"));
            // Read leniently: an origin that is absent, not a string or not rooted becomes null
            // instead of refusing the project.
            var origin = root.TryGetProperty("origin", out var from) && from.ValueKind == JsonValueKind.String && Path.IsPathRooted(from.GetString()) ? from.GetString() : null;
            return new ProjectRead(composition, _missing, null) { Origin = origin };
        }
        catch (ProjectException fault)
        {
            return ProjectRead.Refused("it is not a valid project: " + fault.Message);
        }
    }

    Composition Composition(JsonElement value)
    {
        var trim = Object(value, "trim", "composition.trim");
        var layers = Array(value, "layers", "composition.layers");
        // Counted before a single layer is read; exactly 1000 layers still pass.
        if (layers.GetArrayLength() > MaxLayers) throw new ProjectException($"composition.layers holds more than {MaxLayers} layers");
        // The initializers run in the order written here, so that order, not the file's, decides
        // which of several wrong values is reported. ToArray reads the layers at once, while the
        // JsonDocument behind the elements is still open and Read can still catch a fault.
        var composition = new Composition
        {
            Video = Media(value, "video", "composition.video"),
            Trim = new Trim(Number(trim, "in", "composition.trim.in", 0, double.MaxValue), NullableNumber(trim, "out", "composition.trim.out")),
            Key = Key(Object(value, "key", "composition.key")),
            Backdrop = Backdrop(value),
            Background = Int(value, "background", "composition.background"),
            Picture = Media(value, "picture", "composition.picture"),
            Layers = layers.EnumerateArray().Select((layer, i) => Layer(layer, $"composition.layers[{i}]")).ToArray(),
            Shape = Named(value, "shape", "composition.shape", FramePresets.Shapes.Select(shape => shape.Name)),
            Size = Named(value, "size", "composition.size", FramePresets.Sizes.Select(size => size.Name)),
            Quality = Enum<ExportQuality>(value, "quality", "composition.quality"),
        };
        // This class has a method called Composition too, so the type's constant is reached
        // through the namespace.
        if (composition.Background < Document.Composition.UsersPicture) throw new ProjectException("composition.background must be -1 or more");
        // Together with the next check this allows at most one video layer: its id must be 0, and
        // a second 0 is already a duplicate here. Ids 0, 3, 3 are refused; 0, 3, 7 pass if the 0
        // is the video layer.
        if (composition.Layers.Select(layer => layer.Id).Distinct().Count() != composition.Layers.Count) throw new ProjectException("composition.layers gives two layers the same id");
        if (composition.Layers.Any(layer => layer.Kind == LayerKind.Video && layer.Id != 0) || composition.Layers.Any(layer => layer.Kind != LayerKind.Video && layer.Id <= 0))
            throw new ProjectException("composition.layers: the video layer's id is 0 and every other layer's is above 0");
        return composition;
    }

    /// <summary>A project written before the matting network was a choice has only the key's switch: keyed, or kept.</summary>
    BackdropMode Backdrop(JsonElement value) =>
        value.TryGetProperty("backdrop", out _) ? Enum<BackdropMode>(value, "backdrop", "composition.backdrop")
            : Bool(Object(value, "key", "composition.key"), "on", "composition.key.on") ? BackdropMode.ChromaKey : BackdropMode.Off;

    /// <summary>
    /// The amounts are range-checked as doubles, then narrowed to float. A null color stays null,
    /// so the colour is estimated; an absent one refuses the file.
    /// </summary>
    KeySettings Key(JsonElement key) => new(
        Bool(key, "on", "composition.key.on"),
        Property(key, "color", "composition.key.color").ValueKind == JsonValueKind.Null ? null : ColorValue(key, "color", "composition.key.color"),
        (float)Number(key, "strength", "composition.key.strength", 0, 1), (float)Number(key, "softness", "composition.key.softness", 0, 1),
        (float)Number(key, "spill", "composition.key.spill", 0, 1), (float)Number(key, "shrink", "composition.key.shrink", 0, Keying.KeyOption.Shrink.Max));

    /// <summary>
    /// The path in where already names the layer, such as composition.layers[2], and grows by one
    /// name per value. The sticker has to be a string even for a layer with text, and text has to
    /// be present, as null when there is none.
    /// </summary>
    LayerEntry Layer(JsonElement layer, string where)
    {
        if (layer.ValueKind != JsonValueKind.Object) throw new ProjectException($"{where} must be an object");
        var text = Property(layer, "text", where + ".text");
        return new LayerEntry(
            Int(layer, "id", where + ".id"), Enum<LayerKind>(layer, "kind", where + ".kind"), String(layer, "sticker", where + ".sticker", 255),
            text.ValueKind == JsonValueKind.Null ? null : Text(text, where + ".text"),
            Placement(Object(layer, "placement", where + ".placement"), where + ".placement"), Placement(Object(layer, "home", where + ".home"), where + ".home"),
            Enum<LayerFit>(layer, "fit", where + ".fit"), Bool(layer, "visible", where + ".visible"));
    }

    /// <summary>
    /// Gets the text element itself, not its parent, so it tests the kind before reading from it;
    /// Layer has already dealt with null.
    /// </summary>
    TextStyle Text(JsonElement text, string where)
    {
        if (text.ValueKind != JsonValueKind.Object) throw new ProjectException($"{where} must be an object or null");
        return new TextStyle(String(text, "words", where + ".words", MaxText), (float)Number(text, "size", where + ".size", TextLayer.SmallestSize, TextLayer.LargestSize),
            ColorValue(text, "color", where + ".color"), Bool(text, "pill", where + ".pill"));
    }

    /// <summary>A placement's scale is bounded only against nonsense: a layer a million times its size is not one a user made.</summary>
    LayerPlacement Placement(JsonElement value, string where) => new(
        new Vector2((float)Number(value, "x", where + ".x", -100, 100), (float)Number(value, "y", where + ".y", -100, 100)),
        new Vector2((float)Number(value, "scaleX", where + ".scaleX", 1e-4, 1e4), (float)Number(value, "scaleY", where + ".scaleY", 1e-4, 1e4)),
        Bool(value, "insideX", where + ".insideX"), Bool(value, "insideY", where + ".insideY"));

    /// <summary>The media file beside the project first (the folder may have moved with it), then where it was; one found nowhere is noted as missing.</summary>
    string? Media(JsonElement parent, string name, string where)
    {
        var value = Property(parent, name, where);
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Object) throw new ProjectException($"{where} must be an object or null");
        var relative = String(value, "relative", where + ".relative", 4096);
        var absolute = String(value, "absolute", where + ".absolute", 4096);
        if (!Path.IsPathRooted(absolute)) throw new ProjectException($"{where}.absolute must be an absolute path");
        // With the project in /work/film and relative "clips/a.mp4" this gives
        // /work/film/clips/a.mp4. GetFullPath also resolves the ".." steps that a file outside the
        // folder is stored with.
        var beside = Path.GetFullPath(Path.Combine(folder, relative));
        if (File.Exists(beside)) return beside;
        // The absolute path is returned even when nothing is there, so the composition still names
        // the file and a later save keeps the reference.
        if (!File.Exists(absolute)) _missing.Add(absolute);
        return absolute;
    }

    /// <summary>
    /// Tells absent from null: an absent property throws, a null one comes back for the caller to
    /// judge. The parent must already be known to be an object, because TryGetProperty throws
    /// InvalidOperationException on other kinds, and Read does not catch that.
    /// </summary>
    static JsonElement Property(JsonElement parent, string name, string where) =>
        parent.TryGetProperty(name, out var value) ? value : throw new ProjectException($"{where} is missing");

    /// <summary>
    /// The result can serve as a parent without another check, which is how most sections meet
    /// Property's need for an object.
    /// </summary>
    static JsonElement Object(JsonElement parent, string name, string where) =>
        Property(parent, name, where) is { ValueKind: JsonValueKind.Object } value ? value : throw new ProjectException($"{where} must be an object");

    static JsonElement Array(JsonElement parent, string name, string where) =>
        Property(parent, name, where) is { ValueKind: JsonValueKind.Array } value ? value : throw new ProjectException($"{where} must be an array");

    /// <summary>
    /// Nothing is converted: 1 or the string "true" is refused.
    /// </summary>
    static bool Bool(JsonElement parent, string name, string where) => Property(parent, name, where).ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ProjectException($"{where} must be true or false"),
    };

    /// <summary>
    /// Both limits are included. A literal too large for a double, such as 1e999, can parse as
    /// infinity, which IsFinite turns away before the range is tested.
    /// </summary>
    static double Number(JsonElement parent, string name, string where, double min, double max)
    {
        var value = Property(parent, name, where);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number)) throw new ProjectException($"{where} must be a number");
        return number >= min && number <= max ? number : throw new ProjectException($"{where} must be from {min} to {max}");
    }

    /// <summary>
    /// Null means no value, as for a trim without an end, while 0 is a real value and an absent
    /// property is refused.
    /// </summary>
    static double? NullableNumber(JsonElement parent, string name, string where) =>
        Property(parent, name, where).ValueKind == JsonValueKind.Null ? null : Number(parent, name, where, 0, double.MaxValue);

    /// <summary>
    /// Values such as 1.5 or 3000000000 fail TryGetInt32 and are refused rather than rounded or
    /// cut.
    /// </summary>
    static int Int(JsonElement parent, string name, string where)
    {
        var value = Property(parent, name, where);
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw new ProjectException($"{where} must be a whole number");
    }

    /// <summary>
    /// Length is counted in UTF-16 units, so one emoji may take two or more; text of exactly
    /// maxLength passes.
    /// </summary>
    static string String(JsonElement parent, string name, string where, int maxLength)
    {
        var value = Property(parent, name, where);
        if (value.ValueKind != JsonValueKind.String) throw new ProjectException($"{where} must be a string");
        var text = value.GetString()!;
        return text.Length <= maxLength ? text : throw new ProjectException($"{where} is longer than {maxLength} characters");
    }

    /// <summary>
    /// Compares exactly, case included: "1080p" is a size and "1080P" is not. The cap of 64 also
    /// limits how much of a wrong value the message quotes.
    /// </summary>
    static string Named(JsonElement parent, string name, string where, IEnumerable<string> names)
    {
        var text = String(parent, name, where, 64);
        return names.Contains(text) ? text : throw new ProjectException($"{where} \"{text}\" is not one of {string.Join(", ", names)}");
    }

    static T Enum<T>(JsonElement parent, string name, string where) where T : struct, System.Enum
    {
        // System.Enum is spelled out because Enum alone would mean this method. Matching against
        // the names also stops numbers: Parse would take "1" as High for a quality, but Named
        // refuses it first. The names are in lower case, so "best" gives Best and "Best" is
        // refused.
        var names = System.Enum.GetNames<T>().Select(value => value.ToLowerInvariant()).ToArray();
        var text = Named(parent, name, where, names);
        return System.Enum.Parse<T>(text, ignoreCase: true);
    }

    static Color ColorValue(JsonElement parent, string name, string where)
    {
        var value = Property(parent, name, where);
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 4) throw new ProjectException($"{where} must be four numbers (red, green, blue, alpha from 0 to 1)");
        // Select is lazy; ToArray runs the check part by part and throws at the first bad one.
        var parts = value.EnumerateArray().Select(part => part.ValueKind == JsonValueKind.Number && part.TryGetDouble(out var number) && number is >= 0 and <= 1
            ? (float)number : throw new ProjectException($"{where} must be four numbers from 0 to 1")).ToArray();
        return new Color(parts[0], parts[1], parts[2], parts[3]);
    }

    /// <summary>
    /// Caught only in Read. ProjectFile.Read does not catch it, so code that calls these helpers
    /// has to run inside Read's try.
    /// </summary>
    sealed class ProjectException(string message) : Exception(message);
}
