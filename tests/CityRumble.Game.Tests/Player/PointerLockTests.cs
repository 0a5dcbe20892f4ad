/*
 * Checks when PointerLock captures the mouse pointer and when it gives it back. The stage is just
 * a ControlManager and the PointerLock itself, with no player. Each test changes a GlobalConstant
 * flag, a key, a button or the control mode, and then runs a frame before reading the static
 * Cursor state, since the change takes effect when the world next updates.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Player;

public sealed class PointerLockTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 4);
    private readonly ControlManager controls;
    private readonly PointerLock pointerLock;

    private World world => driver.world;

    public PointerLockTests()
    {
        GlobalConstant.ResetForTests();
        // Locals carry the components out of the build callback, as C# does not let a lambda
        // assign readonly fields.
        ControlManager manager = null!;
        PointerLock pointer = null!;
        world.Build(() =>
        {
            manager = new GameObject("ControlManager").AddComponent<ControlManager>();
            pointer = new GameObject("PointerLock").AddComponent<PointerLock>();
        });
        controls = manager;
        pointerLock = pointer;
        driver.Frame(1f / 60f);
    }

    public void Dispose() => driver.Dispose();

    [Fact]
    public void Playing_with_the_keyboard_holds_the_pointer_and_every_panel_frees_it()
    {
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.False(Cursor.visible);

        // Each setter opens one panel. Closing it and checking for the lock again before the next
        // one means that every panel is tested from a held pointer.
        foreach (Action<bool> panel in new Action<bool>[] { v => GlobalConstant.isPause = v, v => GlobalConstant.isGameOver = v, v => GlobalConstant.isguide = v, v => GlobalConstant.isGunStor = v })
        {
            panel(true);
            driver.Frame(1f / 60f);
            Assert.Equal(CursorLockMode.None, Cursor.lockState);
            Assert.True(Cursor.visible);
            panel(false);
            driver.Frame(1f / 60f);
            Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        }
    }

    [Fact]
    public void Escape_gives_the_pointer_back_until_a_click_in_the_window()
    {
        world.input.SetKey(KeyCode.Escape, true);
        driver.Frame(1f / 60f);
        world.input.SetKey(KeyCode.Escape, false);
        driver.Frame(1f / 60f);
        // One frame more than the release itself, to show that letting go of Escape does not take
        // the pointer back.
        driver.Frame(1f / 60f);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);

        world.input.SetButton(0, true);
        driver.Frame(1f / 60f);
        world.input.SetButton(0, false);
        driver.Frame(1f / 60f);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    [Fact]
    public void Touch_mode_and_leaving_play_never_hold_the_pointer()
    {
        controls.controlMode = ControlMode.touch;
        driver.Frame(1f / 60f);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);

        // Returning to keyboard control locks the pointer again, so the destroy that follows has a
        // held pointer to release.
        controls.controlMode = ControlMode.simple;
        driver.Frame(1f / 60f);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        EngineObject.Destroy(pointerLock.gameObject);
        driver.Frame(1f / 60f);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);
    }
}
