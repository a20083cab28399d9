/*
 * Turns the engine's present state into one indented JSON file, reading the engine and changing
 * nothing in the scene or the store. Write opens the file and emits the run's figures, the panels,
 * the objects and the store in that order, handing each scene object to WriteObject. Both share
 * one forward-only JSON writer, so every start call needs its matching end call before the next
 * section begins.
 */
using System.Text.Json;

namespace Kestrune.Platform;

/// <summary>
/// Writes what a run ended with: the focused element, which panels (the children of every canvas) are
/// showing, every object (path, tag, active, placement, text, colour, a field's value) and every saved key.
/// </summary>
public static class SnapshotWriter
{
    public static void Write(Engine engine, string file)
    {
        // The full path is taken first so that a bare file name yields the current directory
        // rather than an empty string, which CreateDirectory rejects.
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        using var stream = File.Create(file);
        // Declared after the stream, so it is disposed first and flushes its buffered JSON while
        // the stream is still open.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("scene", engine.Scene.Name);
        json.WriteNumber("frames", engine.Time.FrameCount);
        json.WriteNumber("time", Math.Round(engine.Time.GameTime, 6));
        // Without a finished run the property is left out altogether, whereas "focus" below is
        // written as null when nothing has it.
        if (engine.LastRunEnd is { } runEnd)
        {
            json.WriteStartObject("lastRunEnd");
            json.WriteNumber("frame", runEnd.Frame);
            json.WriteNumber("score", runEnd.Score);
            json.WriteEndObject();
        }
        if (engine.Focus.Focused is { } focused)
            json.WriteString("focus", focused.GameObject.Path);
        else
            json.WriteNull("focus");
        // A script tells the menu from a run by these, without walking every object.
        json.WriteStartObject("panels");
        foreach (var canvas in engine.Scene.FindAll<Canvas>())
        {
            json.WriteBoolean(canvas.GameObject.Path, canvas.GameObject.ActiveInHierarchy);
            foreach (var panel in canvas.GameObject.Children)
                json.WriteBoolean(panel.Path, panel.ActiveInHierarchy);
        }
        json.WriteEndObject();
        json.WriteStartArray("objects");
        foreach (var root in engine.Scene.Roots)
        {
            foreach (var item in Scene.Descendants(root))
                WriteObject(json, item);
        }
        json.WriteEndArray();
        json.WriteStartObject("store");
        foreach (var (key, value) in engine.Store.Entries)
        {
            // Numbers stay JSON numbers; any other type becomes its text, and a null value becomes
            // JSON null.
            switch (value)
            {
                case int i: json.WriteNumber(key, i); break;
                case float f:
                    json.WritePropertyName(key);
                    JsonFloats.Write(json, f);
                    break;
                default: json.WriteString(key, value?.ToString()); break;
            }
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes a nameless object, so the caller must have an array open.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter json, GameObject item)
    {
        json.WriteStartObject();
        json.WriteString("path", item.Path);
        json.WriteString("tag", item.Tag);
        json.WriteBoolean("active", item.ActiveInHierarchy);
        var position = item.Transform.Position;
        json.WriteStartArray("position");
        // Rounding hides float noise: 0.1f widens to 0.10000000149 and is written as 0.1.
        json.WriteNumberValue(Math.Round(position.X, 4));
        json.WriteNumberValue(Math.Round(position.Y, 4));
        json.WriteNumberValue(Math.Round(position.Z, 4));
        json.WriteEndArray();
        json.WriteNumber("rotation", Math.Round(item.Transform.Rotation, 3));
        var text = item.GetComponent<Text>();
        if (text is not null)
            json.WriteString("text", text.Value);
        // A field's text shows its placeholder when empty; the value is what was typed.
        if (item.GetComponent<TextField>() is { } field)
            json.WriteString("value", field.Value);
        // The first component found gives the colour: text, then image, then sprite; with none of
        // them, no "color" is written.
        var color = text?.Color ?? item.GetComponent<Image>()?.Color ?? item.GetComponent<SpriteRenderer>()?.Color;
        if (color is { } c)
        {
            json.WriteStartArray("color");
            json.WriteNumberValue(c.R8);
            json.WriteNumberValue(c.G8);
            json.WriteNumberValue(c.B8);
            json.WriteNumberValue(c.A8);
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }
}
