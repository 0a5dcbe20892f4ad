namespace CityRumble.Engine.Core;

/// <summary>A loaded scene: its name, its position in the build list (-1 when not in it) and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    public int buildIndex { get; }

    public bool isLoaded { get; internal set; } = true;

    internal List<GameObject> roots { get; } = [];

    public GameObject[] GetRootGameObjects() => [.. roots];

    public override string ToString() => name;
}
