using CityRumble.Engine.Core;
using CityRumble.Engine.Input;

namespace CityRumble.Game.Environment;

/// <summary>Keeps the pointer locked and hidden for mouse look; holding Tab frees it.</summary>
public class Disable_0020Cursor : Behaviour
{
    public override void Start()
    {
        Cursor.visible = false;
    }

    public override void Update()
    {
        if (Input.GetKey(KeyCode.Tab))
        {
            Cursor.lockState = CursorLockMode.None;
            Cursor.visible = true;
        }
        else
        {
            Cursor.lockState = CursorLockMode.Locked;
            Cursor.visible = false;
        }
    }

    public void Main()
    {
    }
}
