/*
 * Runs PlayerSettings against settings files in a temporary folder and against in-memory stores. A
 * restart is played by disposing one PreferenceStore, opening a second on the same path and
 * handing it to Use, where fileExisted tells whether a file was there. Use takes over the values
 * and key bindings and writes the log lines that the tests look for. PlayerSettings and
 * Actions.map are reached statically and keep their state from test to test, which is why Dispose
 * ends with an empty in-memory store.
 */
using CityRumble.Engine.Audio;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Storage;
using CityRumble.Game.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.State;

/// <summary>The settings file: kept at each change, read back at the next start, and a bad file or value falls back to the defaults with a line in the log.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// Supplies the log that the assertions search and the input that the hotkey test sets.
    /// </summary>
    private readonly GameDriver driver = new();
    private readonly TempFolder dir = new();

    public void Dispose()
    {
        // PlayerSettings may still hold a store of this test that is already disposed, so it is
        // replaced before the folder goes.
        PlayerSettings.Use(PreferenceStore.InMemory());
        driver.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void Every_setting_and_binding_changed_is_read_back_by_the_next_start()
    {
        // The block disposes the first store before another is opened on the same file.
        using (PreferenceStore first = Open())
        {
            PlayerSettings.Use(first);
            PlayerSettings.Bind(InputAction.Jump, KeyCode.J);
            PlayerSettings.Bind(InputAction.Punch, KeyCode.Z);
            PlayerSettings.SetLookSensitivity(1.75f);
            PlayerSettings.SetInvertY(true);
            PlayerSettings.SetMusicVolume(0.3f);
            PlayerSettings.SetEffectsVolume(0.8f);
            PlayerSettings.SetFullscreen(true);
            PlayerSettings.SetFrameLimit(PlayerSettings.VSync);
            PlayerSettings.SetHudScale(1.25f);
            PlayerSettings.SetFpsOverlay(true);
        }

        // A start from scratch: nothing left in memory from the first.
        PlayerSettings.Use(PreferenceStore.InMemory());
        // Shows that the empty store cleared the bindings in memory; otherwise the checks below
        // could pass on leftovers without reading the file.
        Assert.Equal("Space", Actions.map.KeyLabel(InputAction.Jump));

        using PreferenceStore second = Open();
        PlayerSettings.Use(second, fileExisted: true);
        Assert.Equal("J", Actions.map.KeyLabel(InputAction.Jump));
        Assert.Equal("Z", Actions.map.KeyLabel(InputAction.Punch));
        // Kick is not bound in this test, yet it shows no key: a key given to another action is
        // taken from its former one, and that gap must survive the restart too.
        Assert.Equal("-", Actions.map.KeyLabel(InputAction.Kick));
        Assert.Equal(1.75f, PlayerSettings.lookSensitivity, 3);
        Assert.True(PlayerSettings.invertY);
        Assert.Equal(0.3f, PlayerSettings.musicVolume, 3);
        Assert.Equal(0.8f, PlayerSettings.effectsVolume, 3);
        Assert.True(PlayerSettings.fullscreen);
        // VSync is one of the values of the frame limit, not a setting of its own.
        Assert.Equal(PlayerSettings.VSync, PlayerSettings.frameLimit);
        Assert.Equal(1.25f, PlayerSettings.hudScale, 3);
        Assert.True(PlayerSettings.fpsOverlay);
        driver.AssertLogged("Settings: read from settings.json.");
    }

    [Fact]
    public void A_reset_of_the_keys_clears_them_from_the_file_and_the_other_settings_stay()
    {
        using (PreferenceStore first = Open())
        {
            PlayerSettings.Use(first);
            PlayerSettings.Bind(InputAction.Map, KeyCode.K);
            PlayerSettings.SetInvertY(true);
            PlayerSettings.ResetBindings();
            // A reset removes the entries instead of storing the default keys, so nothing with the
            // prefix may remain.
            Assert.DoesNotContain(first.Entries.Keys, k => k.StartsWith(PlayerSettings.BindPrefix, StringComparison.Ordinal));
        }

        using PreferenceStore second = Open();
        PlayerSettings.Use(second, fileExisted: true);
        Assert.True(Actions.map.allDefault);
        Assert.True(PlayerSettings.invertY);
    }

    /// <summary>
    /// The third text is valid JSON, but its format number is 99 where the accepted files below
    /// have 1, so it is refused as a whole like the broken ones.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("{\"format\":99,\"values\":{}}")]
    public void A_damaged_file_gives_the_defaults_and_says_so(string content)
    {
        File.WriteAllText(dir.File(PlayerSettings.FileName), content);
        using PreferenceStore store = Open();
        PlayerSettings.Use(store, fileExisted: true);
        Assert.True(Actions.map.allDefault);
        Assert.Equal(1f, PlayerSettings.musicVolume);
        Assert.Equal(PlayerSettings.DefaultFrameLimit, PlayerSettings.frameLimit);
        driver.AssertLogged("Settings: settings.json could not be read; every setting is back to its default.", LogLevel.Warning);
    }

    /// <summary>
    /// A file without values is valid, so a store with no entries must not by itself be taken for a
    /// damaged file. Compact and indented layouts are both accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"values\":{}}")]
    [InlineData("{\n  \"format\": 1,\n  \"values\": {}\n}\n")]
    public void A_file_of_settings_all_at_their_defaults_is_read_without_a_warning(string content)
    {
        File.WriteAllText(dir.File(PlayerSettings.FileName), content);
        using PreferenceStore store = Open();
        PlayerSettings.Use(store, fileExisted: true);
        Assert.True(Actions.map.allDefault);
        driver.AssertLogged("Settings: read from settings.json.");
        driver.AssertNotLogged("Settings: settings.json could not be read; every setting is back to its default.");
    }

    [Fact]
    public void Keys_bound_then_reset_read_back_at_the_next_start_without_a_warning()
    {
        using (PreferenceStore first = Open())
        {
            PlayerSettings.Use(first);
            PlayerSettings.Bind(InputAction.Jump, KeyCode.J);
            PlayerSettings.ResetBindings();
            // With the one binding removed again nothing is left to store, so the next start meets
            // a file without settings, which must not raise the warning for a damaged one.
            Assert.Empty(first.Entries);
        }

        using PreferenceStore second = Open();
        PlayerSettings.Use(second, fileExisted: true);
        Assert.True(Actions.map.allDefault);
        Assert.DoesNotContain(driver.log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_says_it_is_a_first_run()
    {
        using PreferenceStore store = Open();
        // fileExisted: false selects the first-run message; the same lack of settings with true is
        // reported as a file that was read or could not be read.
        PlayerSettings.Use(store, fileExisted: false);
        Assert.True(Actions.map.allDefault);
        Assert.False(PlayerSettings.fpsOverlay);
        driver.AssertLogged("Settings: no settings.json in the data folder yet; the defaults hold until a setting is changed.");
    }

    /// <summary>
    /// Each row stores one bad value, typed by whichever of i, f and s is not null. NaN has a row
    /// of its own because each ordered comparison with it is false, so a check for "below the
    /// minimum or above the maximum" would let it through.
    /// </summary>
    [Theory]
    [InlineData(PlayerSettings.FrameLimitKey, 77, null, null)]
    [InlineData(PlayerSettings.MusicKey, null, 4f, null)]
    [InlineData(PlayerSettings.SensitivityKey, null, float.NaN, null)]
    [InlineData(PlayerSettings.HudScaleKey, null, 9f, null)]
    [InlineData("Bind.Jump", null, null, "Warp")]
    public void A_value_out_of_range_or_a_key_the_game_does_not_know_falls_back_to_its_default(string key, int? i, float? f, string? s)
    {
        using (PreferenceStore first = Open())
        {
            // Written through the store and not through the PlayerSettings setters, so the bad
            // value reaches the file unchanged.
            if (i is int iv)
            {
                first.SetInt(key, iv);
            }
            else if (f is float fv)
            {
                first.SetFloat(key, fv);
            }
            else
            {
                first.SetString(key, s!);
            }
        }

        using PreferenceStore store = Open();
        PlayerSettings.Use(store, fileExisted: true);
        // The whole group is checked for each row: the bad value falls back, and the settings
        // beside it must not be disturbed.
        Assert.Equal(PlayerSettings.DefaultFrameLimit, PlayerSettings.frameLimit);
        Assert.Equal(1f, PlayerSettings.musicVolume);
        Assert.Equal(1f, PlayerSettings.lookSensitivity);
        Assert.Equal(1f, PlayerSettings.hudScale);
        Assert.Equal("Space", Actions.map.KeyLabel(InputAction.Jump));
        Assert.Contains(driver.log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Settings: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Music_and_effects_have_their_own_volume_under_the_master_and_a_new_scene_keeps_them()
    {
        PlayerSettings.Use(PreferenceStore.InMemory());
        GameSettings.SetMasterVolume(0.5f);
        PlayerSettings.SetMusicVolume(0.2f);
        PlayerSettings.SetEffectsVolume(0.9f);
        Assert.Equal(0.5f, AudioListener.volume, 3);
        // The listener keeps the three volumes apart: music stays at 0.2 and is not stored as 0.1,
        // its product with the master volume.
        Assert.Equal(0.2f, AudioListener.musicVolume, 3);
        Assert.Equal(0.9f, AudioListener.effectsVolume, 3);

        using var next = new GameDriver();
        // A new driver sets the listener back to full volume while PlayerSettings keeps its own
        // values; GameSettings.Apply is what copies them over again.
        Assert.Equal(1f, AudioListener.musicVolume);
        GameSettings.Apply();
        Assert.Equal(0.2f, AudioListener.musicVolume, 3);
        Assert.Equal(0.9f, AudioListener.effectsVolume, 3);
    }

    /// <summary>
    /// Enter alone has a row to show that the full screen needs Alt held with it.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.F3 }, true, false)]
    [InlineData(new[] { KeyCode.F11 }, false, true)]
    [InlineData(new[] { KeyCode.LeftAlt, KeyCode.Enter }, false, true)]
    [InlineData(new[] { KeyCode.Enter }, false, false)]
    public void F3_shows_the_overlay_and_F11_or_alt_enter_the_full_screen(KeyCode[] keys, bool overlay, bool fullscreen)
    {
        PlayerSettings.Use(PreferenceStore.InMemory());
        foreach (KeyCode k in keys)
        {
            // All the keys are down before the single call to Hotkeys, so a combination is seen as
            // a whole.
            driver.world.input.SetKey(k, true);
        }

        PlayerSettings.Hotkeys(driver.world.input);
        // Both settings start as false on the empty store, so true means switched by the keys and
        // false means left alone.
        Assert.Equal(overlay, PlayerSettings.fpsOverlay);
        Assert.Equal(fullscreen, PlayerSettings.fullscreen);
    }

    /// <summary>
    /// The same folder and name at each call, so a later store in a test reads what an earlier one
    /// wrote.
    /// </summary>
    private PreferenceStore Open() => PreferenceStore.Open(dir.path, PlayerSettings.FileName);
}
