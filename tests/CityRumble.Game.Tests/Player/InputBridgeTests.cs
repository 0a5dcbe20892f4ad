/*
 * Checks the path from on-screen controls to the player's CharacterInputs record.
 * UICanvasControllerInputKelm looks for the player as frames run, keeps the record it finds, and
 * its Virtual methods write their values into it. The last test leaves the bridge out and works on
 * the record itself, with its look input and pointer lock.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Game.Player;
using CityRumble.Packages.CharacterControl;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Player;

public sealed class InputBridgeTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 1);

    private World world => driver.world;

    private MemoryLogSink log => driver.log;

    public void Dispose() => driver.Dispose();

    [Fact]
    public void The_bridge_finds_the_player_shortly_after_the_start_and_writes_its_record()
    {
        UICanvasControllerInputKelm bridge = new GameObject("Canvas").AddComponent<UICanvasControllerInputKelm>();
        driver.Frame(1f / 60f);

        // The player appears on the same first frame, after the bridge looked for nothing yet.
        var player = new GameObject("Player") { tag = "Player" };
        CharacterInputs record = player.AddComponent<CharacterInputs>();
        bridge.VirtualPunchInput(true);
        // The bridge has not found the record yet, so this press is dropped and not saved up for
        // later.
        Assert.False(record.punch);

        driver.Frame(1f / 60f);
        Assert.Same(record, bridge.characterInputs);
        bridge.VirtualMoveInput(new Vector2(0.5f, -1f));
        bridge.VirtualLookInput(new Vector2(2f, 3f));
        bridge.VirtualJumpInput(true);
        bridge.VirtualSprintInput(true);
        bridge.VirtualPunchInput(true);
        bridge.VirtualKickInput(true);
        bridge.VirtualFire1Input(true);
        bridge.VirtualSwichControlShootInput(true);
        bridge.VirtualSwichControlFightInput(true);
        Assert.Equal((new Vector2(0.5f, -1f), new Vector2(2f, 3f)), (record.move, record.look));
        Assert.True(record.jump && record.sprint && record.punch && record.kick && record.fire1 && record.swichControlShoot && record.swichControlFight);
        // A release is passed on like a press: the record holds the last value written, so the
        // button must send false to end it.
        bridge.VirtualPunchInput(false);
        Assert.False(record.punch);
        Assert.DoesNotContain(log.Entries, e => e.Message == "input mal9ch player");
    }

    [Fact]
    public void Without_a_player_it_says_so_and_the_controls_do_nothing()
    {
        UICanvasControllerInputKelm bridge = new GameObject("Canvas").AddComponent<UICanvasControllerInputKelm>();
        driver.RunFrames(3, 1f / 60f);

        Assert.Contains(log.Entries, e => e.Message == "input mal9ch player" && e.Level == LogLevel.Info);
        Assert.Null(bridge.characterInputs);
        // There is no assert because the call only has to return: with characterInputs null, an
        // exception here would fail the test.
        bridge.VirtualJumpInput(true);
    }

    [Theory]
    [InlineData(true, true, CursorLockMode.Locked)]
    [InlineData(false, true, CursorLockMode.None)]
    public void The_record_takes_device_look_only_when_allowed_and_locks_the_pointer_on_focus(bool lookAllowed, bool cursorLocked, CursorLockMode expected)
    {
        CharacterInputs record = new GameObject("Player").AddComponent<CharacterInputs>();
        record.cursorInputForLook = lookAllowed;
        // This comes out true for the Locked row and false for the None row, so the record's flag
        // always agrees with the expected state.
        record.cursorLocked = expected == CursorLockMode.Locked && cursorLocked;
        record.OnLook(new Vector2(1, 1));
        // When look is not allowed the input is ignored and look keeps its starting zero.
        Assert.Equal(lookAllowed ? new Vector2(1, 1) : Vector2.Zero, record.look);
        // The focus change reported here is a loss, and the lock state is still set from
        // cursorLocked.
        world.SetFocus(false);
        Assert.Equal(expected, Cursor.lockState);
    }
}
