using System.Globalization;
using System.Text.Json;

namespace Wobblecove.Desktop.Tests;

/// <summary>Plays the playroom headless by script, exactly as `--script` and `--dump` run it.</summary>
internal static class Playroom
{
    /// <summary>Runs the script on the playroom with <paramref name="dataDir"/> as the data folder and gives the dump of its last frame.</summary>
    public static Dump Play(string dataDir, string script, int frames)
    {
        var scriptFile = Path.Combine(dataDir, "script.txt");
        var dumpFile = Path.Combine(dataDir, "dump.json");
        File.WriteAllText(scriptFile, script.Length == 0 ? "1 move 0 0\n" : script);
        int code = Program.Main(["--headless", "--scene", "Sandbox", "--script", scriptFile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dump", dumpFile, "--data-dir", dataDir]);
        Assert.Equal(0, code);
        return new Dump(JsonDocument.Parse(File.ReadAllText(dumpFile)), File.ReadAllText(Path.Combine(dataDir, "log.txt")));
    }
}

/// <summary>A scene dump and the log of the run that wrote it.</summary>
internal sealed record Dump(JsonDocument Json, string Log)
{
    public DumpObject Object(string path)
    {
        foreach (var o in Json.RootElement.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString() == path) return new DumpObject(o);
        throw new KeyNotFoundException($"no object at \"{path}\"");
    }

    /// <summary>The object at <paramref name="path"/> and everything below it.</summary>
    public List<DumpObject> Below(string path) =>
        Json.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("path").GetString() is { } p && (p == path || p.StartsWith(path + "/", StringComparison.Ordinal)))
            .Select(o => new DumpObject(o)).ToList();

    /// <summary>Every object of this name.</summary>
    public List<DumpObject> All(string name) =>
        Json.RootElement.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("name").GetString() == name).Select(o => new DumpObject(o)).ToList();

    /// <summary>The one object of this name, wherever it hangs now.</summary>
    public DumpObject Find(string name)
    {
        var found = Json.RootElement.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("name").GetString() == name).ToList();
        Assert.Single(found);
        return new DumpObject(found[0]);
    }
}

/// <summary>One object of a dump.</summary>
internal sealed record DumpObject(JsonElement E)
{
    public string? Parent => E.GetProperty("parent").ValueKind == JsonValueKind.Null ? null : E.GetProperty("parent").GetString();
    public double X => E.GetProperty("position").GetProperty("x").GetDouble();
    public double Y => E.GetProperty("position").GetProperty("y").GetDouble();
    public double LocalX => E.GetProperty("localPosition").GetProperty("x").GetDouble();
    public double LocalY => E.GetProperty("localPosition").GetProperty("y").GetDouble();
    public double Scale => E.GetProperty("localScale").GetProperty("x").GetDouble();
    public bool Active => E.GetProperty("activeSelf").GetBoolean();
    public string Path => E.GetProperty("path").GetString()!;
    public string Sprite => Renderers.First().GetProperty("sprite").GetString()!;

    /// <summary>The orders of the object's own renderers, as the dump lists them.</summary>
    public int[] Orders => Renderers.Select(r => r.GetProperty("sortingOrder").GetInt32()).ToArray();

    public string[] Layers => Renderers.Select(r => r.GetProperty("sortingLayer").GetString()!).ToArray();

    private IEnumerable<JsonElement> Renderers => E.GetProperty("renderers").EnumerateArray();

    public JsonElement Component(string type) =>
        E.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == type);
}

