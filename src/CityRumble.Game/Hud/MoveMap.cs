using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.UI;

namespace CityRumble.Game.Hud;

/// <summary>
/// The big map under the finger: it opens centred on the player's icon and a drag pans it, the view moving
/// the opposite way so the map follows the pointer.
/// </summary>
public class MoveMap : Behaviour, IPointerDownHandler, IDragHandler
{
    /// <summary>Map units the view moves per unit of pointer axis.</summary>
    public const float PanSpeed = 25f;

    public Engine.Rendering.Camera? bigMapView;
    public Vector3 offset;
    public Vector3 currentStartPosition;
    public Vector3 curScreenPoint;

    private bool started;

    public override void Start() => TakeStart();

    public override void OnEnable()
    {
        // The first opening can come before the first frame: the start position is taken first.
        TakeStart();
        if (bigMapView != null && GameUI.instPlayerIcon is { } icon)
        {
            Vector3 at = icon.transform.position;
            bigMapView.transform.position = new Vector3(at.X, currentStartPosition.Y, at.Z);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (bigMapView != null)
        {
            offset = bigMapView.transform.position;
        }

        curScreenPoint = Vector3.Zero;
    }

    public void OnDrag(PointerEventData eventData) => Pan(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));

    /// <summary>One frame of a drag by the pointer's movement axes.</summary>
    public void Pan(float horizontal, float vertical)
    {
        curScreenPoint.X -= PanSpeed * horizontal;
        curScreenPoint.Z -= PanSpeed * vertical;
        if (bigMapView != null)
        {
            bigMapView.transform.position = offset + curScreenPoint;
        }
    }

    private void TakeStart()
    {
        if (!started && bigMapView != null)
        {
            started = true;
            currentStartPosition = bigMapView.transform.position;
        }
    }
}
