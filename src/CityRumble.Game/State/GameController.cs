using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.State;

/// <summary>
/// Sets the stage of the gameplay scene on its first frame: the interface, then the city's people, then
/// the chosen fighter at the spawn point, then the environment and the camera.
/// </summary>
public class GameController : Behaviour
{
    public List<GameObject> player = [];
    public GameObject? position;
    public GameObject? Canvas;
    public GameObject? gameCamera;
    public GameObject? AIControl;
    public GameObject? Enviornment;
    public List<GameObject> level = [];
    public float player_y;

    /// <summary>The character created at the start (null until then).</summary>
    [NonSerializedField]
    public GameObject? spawned;

    public override void Start()
    {
        Activate(Canvas, nameof(Canvas));
        Activate(AIControl, nameof(AIControl));
        spawned = SpawnPlayer();
        Activate(Enviornment, nameof(Enviornment));
        Activate(gameCamera, nameof(gameCamera));
    }

    /// <summary>The stored character index, or 0 when the store holds one the list does not have.</summary>
    internal static int ChooseIndex(int stored, int count, out bool fellBack)
    {
        fellBack = stored < 0 || stored >= count;
        return fellBack ? 0 : stored;
    }

    private GameObject? SpawnPlayer()
    {
        if (player.Count == 0)
        {
            Debug.LogError("GameController: no player templates set; no character created");
            return null;
        }

        int stored = Data.Instance.GetPlayer();
        int index = ChooseIndex(stored, player.Count, out bool fellBack);
        if (fellBack)
        {
            Debug.LogWarning($"GameController: stored character {stored} is not one of the {player.Count} characters; using 0");
        }

        GameObject template = player[index];
        if (template is null)
        {
            Debug.LogError($"GameController: player template {index} is missing; no character created");
            return null;
        }

        Vector3 at = position != null ? position.transform.position : Vector3.Zero;
        if (position == null)
        {
            Debug.LogError("GameController: no spawn point set; the character starts at the origin");
        }

        return Instantiate(template, at, QuaternionEx.Euler(0f, player_y, 0f));
    }

    private static void Activate(GameObject? target, string field)
    {
        if (target == null)
        {
            Debug.LogError($"GameController: {field} is not set");
            return;
        }

        target.SetActive(true);
    }
}
