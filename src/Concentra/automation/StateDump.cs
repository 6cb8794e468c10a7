using System.Text.Json;
using Concentra.Platform;

namespace Concentra.Automation;

/// <summary>The state of a run as JSON, named after the game's own fields.</summary>
public static class StateDump
{
    public static void Write(GameHost host, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var stream = File.Create(full);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        WriteState(host, w);
    }

    public static void WriteState(GameHost host, Utf8JsonWriter w)
    {
        var e = host.Engine;
        w.WriteStartObject();
        w.WriteNumber("frame", e.Time.frameCount);
        w.WriteNumber("time", e.Time.time);
        w.WriteString("scene", e.Scene.Name);
        w.WriteStartObject("store");
        foreach (var kv in host.Store.Entries)
        {
            if (kv.Value is int i)
            {
                w.WriteNumber(kv.Key, i);
            }
            else
            {
                w.WriteString(kv.Key, kv.Value.ToString());
            }
        }

        w.WriteEndObject();
        w.WriteStartArray("log");
        foreach (var line in e.LogLines)
        {
            w.WriteStringValue(line);
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }
}
