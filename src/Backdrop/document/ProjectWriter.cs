/*
 * Builds the bytes that ProjectFile.Save puts on disk. Write opens the root object, adds the
 * header values and walks the composition, while the helpers for media, key and layers each add
 * one complete value to the same Utf8JsonWriter. That writer holds the open objects and arrays, so
 * starts and ends must pair up in order. A null inside the composition is written out as null,
 * because the reader refuses absent values there; property names and enum spellings have to change
 * in both classes together.
 */
using System.Text.Json;
using Backdrop.Layers;
using Backdrop.Platform.Rendering;

namespace Backdrop.Document;

/// <summary>Writes a composition as a project's JSON, in the layout <see cref="ProjectReader"/> reads.</summary>
static class ProjectWriter
{
    public static byte[] Write(Composition composition, string folder, string? origin)
    {
        using var buffer = new MemoryStream();
        // This using ends before ToArray because the writer holds output back until it is flushed;
        // disposing it pushes the rest into the buffer, and without that the bytes would be cut
        // short.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", ProjectFile.Format);
            json.WriteNumber("version", ProjectFile.Version);
            // Left out rather than written as null; the reader takes an absent origin as none.
            if (origin is not null) json.WriteString("origin", origin);
            json.WriteStartObject("composition");
            Media(json, "video", composition.Video, folder);
            json.WriteStartObject("trim");
            json.WriteNumber("in", composition.Trim.In);
            if (composition.Trim.Out is { } end) json.WriteNumber("out", end);
            else json.WriteNull("out");
            json.WriteEndObject();
            Key(json, composition.Key);
            // The reader matches enum names exactly in lower case, so the conversion is required
            // here and for quality, kind and fit.
            json.WriteString("backdrop", composition.Backdrop.ToString().ToLowerInvariant());
            json.WriteNumber("background", composition.Background);
            Media(json, "picture", composition.Picture, folder);
            json.WriteStartArray("layers");
            // The array keeps the list's order, and the reader rebuilds the list in that order.
            foreach (var layer in composition.Layers) Layer(json, layer);
            json.WriteEndArray();
            json.WriteString("shape", composition.Shape);
            json.WriteString("size", composition.Size);
            json.WriteString("quality", composition.Quality.ToString().ToLowerInvariant());
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static void Media(Utf8JsonWriter json, string name, string? path, string folder)
    {
        if (path is null)
        {
            json.WriteNull(name);
            return;
        }
        // For /work/film/clips/a.mp4 and the folder /work/film the pair is "clips/a.mp4" and the
        // path unchanged. The reader demands a rooted absolute path, so the composition's media
        // paths must be full ones.
        var (relative, absolute) = ProjectFile.Stored(path, folder);
        json.WriteStartObject(name);
        json.WriteString("relative", relative);
        json.WriteString("absolute", absolute);
        json.WriteEndObject();
    }

    static void Key(Utf8JsonWriter json, KeySettings key)
    {
        json.WriteStartObject("key");
        json.WriteBoolean("on", key.On);
        if (key.Color is { } color) ColorValue(json, "color", color);
        else json.WriteNull("color");
        // Floats go out in their shortest form: 0.8f becomes 0.8, which the reader parses as a
        // double and narrows to 0.8f again.
        json.WriteNumber("strength", key.Strength);
        json.WriteNumber("softness", key.Softness);
        json.WriteNumber("spill", key.Spill);
        json.WriteNumber("shrink", key.Shrink);
        json.WriteEndObject();
    }

    static void Layer(Utf8JsonWriter json, LayerEntry layer)
    {
        json.WriteStartObject();
        json.WriteNumber("id", layer.Id);
        json.WriteString("kind", layer.Kind.ToString().ToLowerInvariant());
        // Written whatever the layer's kind, since the reader demands a string here.
        json.WriteString("sticker", layer.Sticker);
        if (layer.Text is { } text)
        {
            json.WriteStartObject("text");
            json.WriteString("words", text.Words);
            json.WriteNumber("size", text.Size);
            ColorValue(json, "color", text.Color);
            json.WriteBoolean("pill", text.Pill);
            json.WriteEndObject();
        }
        else json.WriteNull("text");
        Placement(json, "placement", layer.Placement);
        Placement(json, "home", layer.Home);
        json.WriteString("fit", layer.Fit.ToString().ToLowerInvariant());
        json.WriteBoolean("visible", layer.Visible);
        json.WriteEndObject();
    }

    static void Placement(Utf8JsonWriter json, string name, LayerPlacement placement)
    {
        json.WriteStartObject(name);
        // The two vectors are flattened into four numbers, which the reader's Placement puts
        // together again.
        json.WriteNumber("x", placement.Center.X);
        json.WriteNumber("y", placement.Center.Y);
        json.WriteNumber("scaleX", placement.Scale.X);
        json.WriteNumber("scaleY", placement.Scale.Y);
        json.WriteBoolean("insideX", placement.InsideX);
        json.WriteBoolean("insideY", placement.InsideY);
        json.WriteEndObject();
    }

    /// <summary>Colours as their four components, so a colour reads back exactly as it was.</summary>
    static void ColorValue(Utf8JsonWriter json, string name, Color color)
    {
        json.WriteStartArray(name);
        // Position alone says which component is which: opaque green is [0, 1, 0, 1], and the
        // reader takes the parts in this same order.
        foreach (var component in (float[])[color.R, color.G, color.B, color.A]) json.WriteNumberValue(component);
        json.WriteEndArray();
    }
}
