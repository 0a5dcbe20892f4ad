/*
 * Gathers what a bot run saw and counted, and renders it in two forms. Scene and panel names go
 * into lists that keep first-seen order, while numbers go into one table keyed by name that both
 * adding and maximum calls write to. Fields gives typed values for a dump and Summary gives text;
 * both only read, so either can be called mid-run or repeatedly.
 */
using System.Globalization;
using System.Text;

namespace CityRumble.Engine.Automation.Bot;

/// <summary>What a bot counted on its way: the scenes and panels it saw, in the order first seen, and named counts.</summary>
public sealed class BotTally
{
    private readonly List<string> scenes = [];
    private readonly List<string> panels = [];
    /// <summary>
    /// Ordinal sorting fixes the output order whatever the culture or order of counting; uppercase
    /// names come before lowercase ones.
    /// </summary>
    private readonly SortedDictionary<string, double> counts = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view: later sightings show up in it, unlike the array copies made by Fields.
    /// </summary>
    public IReadOnlyList<string> scenesVisited => scenes;

    public IReadOnlyList<string> panelsVisited => panels;

    public void SawScene(string name)
    {
        if (!scenes.Contains(name))
        {
            scenes.Add(name);
        }
    }

    public void SawPanel(string name)
    {
        if (!panels.Contains(name))
        {
            panels.Add(name);
        }
    }

    public void Add(string count, double by = 1) => counts[count] = Count(count) + by;

    /// <summary>
    /// An unknown name reads as 0, so a first value of -5 stores 0.
    /// </summary>
    public void Max(string count, double value) => counts[count] = Math.Max(Count(count), value);

    public double Count(string count) => counts.TryGetValue(count, out double v) ? v : 0;

    /// <summary>The dump's "bot" object: the lists, then every count.</summary>
    public IReadOnlyList<(string name, object? value)> Fields()
    {
        List<(string, object?)> list = [("scenesVisited", scenes.ToArray()), ("panelsVisited", panels.ToArray())];
        foreach ((string name, double v) in counts)
        {
            // Whole values go out as int, so 3.0 becomes 3 while 2.5 stays a double; the object
            // cast stops the conditional from turning the int back into a double.
            list.Add((name, v == Math.Floor(v) && Math.Abs(v) < int.MaxValue ? (object)(int)v : v));
        }

        return list;
    }

    /// <summary>A few lines for the console at the end of a run.</summary>
    public string Summary(IEnumerable<string> wantedScenes, IEnumerable<string> wantedPanels)
    {
        var s = new StringBuilder();
        // Matching is exact and case-sensitive, and the missing names keep the caller's order.
        string[] missingScenes = [.. wantedScenes.Where(x => !scenes.Contains(x))];
        string[] missingPanels = [.. wantedPanels.Where(x => !panels.Contains(x))];
        s.AppendLine(CultureInfo.InvariantCulture, $"bot.scenesVisited = {scenes.Count} ({string.Join(", ", scenes)})");
        s.AppendLine(CultureInfo.InvariantCulture, $"bot.panelsVisited = {panels.Count} ({string.Join(", ", panels)})");
        s.AppendLine(CultureInfo.InvariantCulture, $"bot.scenesMissed = {missingScenes.Length}{(missingScenes.Length > 0 ? " (" + string.Join(", ", missingScenes) + ")" : string.Empty)}");
        s.AppendLine(CultureInfo.InvariantCulture, $"bot.panelsMissed = {missingPanels.Length}{(missingPanels.Length > 0 ? " (" + string.Join(", ", missingPanels) + ")" : string.Empty)}");
        foreach ((string name, double v) in counts)
        {
            s.AppendLine(CultureInfo.InvariantCulture, $"bot.{name} = {Math.Round(v, 3)}");
        }

        return s.ToString().TrimEnd();
    }
}
