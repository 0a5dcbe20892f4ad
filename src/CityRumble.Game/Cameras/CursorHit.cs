using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Packages.HeadLook;

namespace CityRumble.Game.Cameras;

/// <summary>
/// The point the fighters' heads turn to: it sits under the pointer, <see cref="depth"/> metres out from
/// <see cref="view"/>, and hands its position to the head-look controllers after every update.
/// </summary>
public class CursorHit : Behaviour
{
    public HeadLookController? headLook;
    private float offset = 1.5f;

    /// <summary>The camera whose view the pointer is on (none: the object stays where it is put).</summary>
    public Camera? view;

    /// <summary>Metres from the camera along the pointer's ray.</summary>
    public float depth = 3.5f;

    private List<HeadLookController> lookers = [];

    public override void Start()
    {
        _ = offset;
        headLook ??= FindObjectOfType<HeadLookController>();

        // The whole line-up watches the pointer, so the fighter on show does whichever it is.
        lookers = FindObjectsOfType<HeadLookController>();
    }

    public override void Update()
    {
        if (view is null || view.gameObject.isDestroyed)
        {
            return;
        }

        Vector2 pointer = Input.mousePosition;
        if (!float.IsFinite(pointer.X + pointer.Y))
        {
            return;
        }

        Ray ray = view.ScreenPointToRay(new Vector3(pointer, 0f));
        transform.position = ray.origin + (ray.direction * depth);
    }

    public override void LateUpdate()
    {
        Vector3 at = transform.position;
        if (headLook is not null && !headLook.gameObject.isDestroyed)
        {
            headLook.target = at;
        }

        foreach (HeadLookController h in lookers)
        {
            if (!h.gameObject.isDestroyed)
            {
                h.target = at;
            }
        }
    }
}
