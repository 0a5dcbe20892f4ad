/*
 * Collects JSON snapshots of a running world and keeps the dump file up to date with them. The
 * constructor attaches a log sink, which Dispose detaches; in between, each Take serialises the
 * world, the stored preferences and whatever the hooks supply into memory, appends the bytes to
 * the list and calls Flush. Flush writes the complete list to a temporary file and moves it over
 * the target. With no path the snapshots stay in memory only.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Automation;

/// <summary>
/// Snapshots of the game for the --dump file: a JSON array, one object per dump, rewritten whole at each
/// one (atomically) so a run that dies still leaves what it had.
/// </summary>
public sealed class DumpWriter : IDisposable
{
    private readonly string? path;
    private readonly AutomationHooks hooks;
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Finished UTF-8 objects, kept for the life of the writer because every flush writes them all
    /// again. Memory and the cost of a dump grow with their number.
    /// </summary>
    private readonly List<byte[]> snapshots = [];

    public DumpWriter(string? path, AutomationHooks hooks)
    {
        this.path = path;
        this.hooks = hooks;
        // Attached at construction, so lines logged earlier do not reach a dump.
        Debug.AddSink(log);
    }

    public int count => snapshots.Count;

    /// <summary>Why the last write of the file failed, or null when it succeeded (or none was made).</summary>
    public string? failure { get; private set; }

    /// <summary>The last snapshot as text (tests).</summary>
    public string? last => snapshots.Count == 0 ? null : System.Text.Encoding.UTF8.GetString(snapshots[^1]);

    /// <summary>
    /// Builds one object and adds it to the list only once it is complete: if a hook throws on the
    /// way, the earlier snapshots and the file are left as they were. The label is written as given
    /// and need not be unique.
    /// </summary>
    public void Take(World world, string label)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("label", label);
            WriteNumber(w, "time", world.time.frameTime);
            WriteNumber(w, "unscaledTime", world.time.unscaledTimeAsDouble);
            w.WriteNumber("frame", world.time.frameCount);
            w.WriteString("scene", world.activeScene.name);
            WriteNumber(w, "timeScale", world.time.timeScale);

            w.WriteStartObject("global");
            foreach (FieldInfo f in hooks.GlobalFields())
            {
                // The null target means these must be static fields; an instance field would throw
                // here.
                WriteValue(w, f.Name, f.GetValue(null));
            }

            w.WriteEndObject();

            w.WriteStartObject("stats");
            foreach ((string name, Func<object?> value) in hooks.statFields)
            {
                // A statistic with no value is left out altogether, unlike a global field, which
                // is written as null.
                if (value() is { } v)
                {
                    WriteValue(w, name, v);
                }
            }

            w.WriteEndObject();

            foreach ((string name, Func<IReadOnlyList<(string name, object? value)>?> fields) in hooks.sections)
            {
                // A section that returns null is left out. One that returns a list becomes a
                // property of the snapshot itself, beside "global" and "stats", so its name must
                // not repeat one of those: the JSON writer does not check for duplicates.
                if (fields() is { } list)
                {
                    w.WriteStartObject(name);
                    foreach ((string field, object? value) in list)
                    {
                        WriteValue(w, field, value);
                    }

                    w.WriteEndObject();
                }
            }

            w.WriteStartObject("prefs");
            // Sorted by ordinal key so the order does not depend on how the entries are stored or
            // on the culture, and two dumps can be compared line of text against line of text.
            foreach (KeyValuePair<string, PreferenceValue> e in PlayerPrefs.Current.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                WriteValue(w, e.Key, e.Value.BoxedValue);
            }

            w.WriteEndObject();

            w.WriteStartArray("objects");
            foreach (GameObject go in world.AllObjects())
            {
                // Only tagged objects are listed, inactive ones included if the world yields them;
                // "active" tells them apart.
                if (go.tag == GameObject.Untagged)
                {
                    continue;
                }

                w.WriteStartObject();
                w.WriteString("name", go.name);
                w.WriteString("tag", go.tag);
                w.WriteBoolean("active", go.activeInHierarchy);
                Vector3 p = go.transform.position;
                w.WriteStartArray("position");
                // Array elements have no property name, hence the null.
                WriteNumber(w, null, p.X);
                WriteNumber(w, null, p.Y);
                WriteNumber(w, null, p.Z);
                w.WriteEndArray();
                Vector3 e = go.transform.eulerAngles;
                w.WriteStartArray("rotation");
                WriteNumber(w, null, e.X);
                WriteNumber(w, null, e.Y);
                WriteNumber(w, null, e.Z);
                w.WriteEndArray();
                foreach (Func<GameObject, (string name, object value)?> field in hooks.objectFields)
                {
                    // A hook returns null for an object it has nothing to say about, and no
                    // property is written.
                    if (field(go) is { } extra)
                    {
                        WriteValue(w, extra.name, extra.value);
                    }
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();

            w.WriteStartArray("ui");
            foreach (GameObject go in world.AllObjects())
            {
                // Lists an object once however many enabled interface components it carries, and
                // by name only, so two objects of the same name appear as two equal strings.
                if (go.activeInHierarchy && go.componentList.Exists(c => c is UIBehaviour { isActiveAndEnabled: true }))
                {
                    w.WriteStringValue(go.name);
                }
            }

            w.WriteEndArray();

            // The control the keyboard or the pad has focused in the menus, or null.
            if (world.GetSystem<EventSystem>()?.focusedGameObject is { } focus)
            {
                w.WriteString("uiFocus", focus.name);
            }
            else
            {
                w.WriteNull("uiFocus");
            }

            w.WriteStartArray("log");
            foreach (LogEntry e in log.TakeNew())
            {
                w.WriteStringValue(e.Line);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        // Must come after the inner using block: the JSON writer holds output back until it is
        // disposed, and the buffer would be cut short before that.
        snapshots.Add(buffer.ToArray());
        Flush();
    }

    /// <summary>
    /// Only detaches the log sink. There is nothing left to write, since each Take has already
    /// flushed.
    /// </summary>
    public void Dispose() => Debug.RemoveSink(log);

    /// <summary>
    /// Rewrites the whole array, because its closing bracket has to follow the last snapshot. Two
    /// snapshots A and B give "[A,", then "B]" on the next line. An I/O or access error is kept in
    /// failure rather than thrown; other exceptions pass through.
    /// </summary>
    private void Flush()
    {
        if (path is null)
        {
            return;
        }

        try
        {
            string full = Path.GetFullPath(path);
            // Placed beside the target so the move stays on one volume and is a rename, not a copy
            // that could be interrupted halfway.
            string temp = full + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                fs.WriteByte((byte)'[');
                for (int i = 0; i < snapshots.Count; i++)
                {
                    if (i > 0)
                    {
                        fs.Write(",\n"u8);
                    }

                    fs.Write(snapshots[i]);
                }

                fs.Write("]\n"u8);
                // Forces the bytes to disk before the rename, so the target's name is not given to
                // a file whose contents are still in the system's cache. The stream is then
                // closed, as Windows will not move a file held open this way.
                fs.Flush(true);
            }

            File.Move(temp, full, true);
            // A success after a failure loses nothing, as the list still holds the snapshots that
            // could not be written. Clearing this also lets a later failure be reported on the
            // console again.
            failure = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures; the run's exit code tells the caller at the end.
            if (failure is null)
            {
                Console.Error.WriteLine($"ERROR cannot write the dump file '{path}': {e.Message}");
            }

            failure = $"cannot write the dump file '{path}': {e.Message}";
        }
    }

    /// <summary>
    /// Picks the JSON form from the runtime type. Types without a case fall to ToString and become
    /// strings: an enum appears as its name, and a short or a uint as quoted digits.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case bool b: w.WriteBoolean(name, b); break;
            case int i: w.WriteNumber(name, i); break;
            case long l: w.WriteNumber(name, l); break;
            case float f: WriteNumber(w, name, f); break;
            case double d: WriteNumber(w, name, d); break;
            case string s: w.WriteString(name, s); break;
            case IEnumerable<string> list:
                w.WriteStartArray(name);
                foreach (string item in list)
                {
                    w.WriteStringValue(item);
                }

                w.WriteEndArray();
                break;
            default: w.WriteString(name, value.ToString()); break;
        }
    }

    private static void WriteNumber(Utf8JsonWriter w, string? name, double value)
    {
        // JSON has no NaN or infinity; an unusable number shows as null rather than breaking the file.
        if (!double.IsFinite(value))
        {
            if (name is null)
            {
                w.WriteNullValue();
            }
            else
            {
                w.WriteNull(name);
            }

            return;
        }

        // Five decimals hide the noise of widening a float: 0.1f arrives as 0.10000000149 and is
        // written as 0.1. Anything smaller in size than 0.000005 becomes zero.
        double rounded = Math.Round(value, 5);
        if (name is null)
        {
            w.WriteNumberValue(rounded);
        }
        else
        {
            w.WriteNumber(name, rounded);
        }
    }
}
