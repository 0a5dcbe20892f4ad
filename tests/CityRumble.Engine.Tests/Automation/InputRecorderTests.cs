/*
 * Checks that InputRecorder writes a script which, played back, gives the same input frame by
 * frame. The main test drives one world with seeded random input, captures each frame, then parses
 * the text and plays it in a fresh GameDriver. Fingerprint turns the input of a frame into a
 * string on both sides, and the two lists must match. A second test checks which lines of a
 * running script the recorder passes on. In both, input is applied and captured before the frame
 * runs, with the time at which that frame ends.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CityRumble.Engine.Automation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Testing;

namespace CityRumble.Engine.Tests.Automation;

/// <summary>A recording replayed gives every frame the input the recorded frame had.</summary>
public sealed class InputRecorderTests : EngineTestBase
{
    /// <summary>
    /// A handful of keys, so that toggles and taps often hit the same key and overlap.
    /// </summary>
    private static readonly KeyCode[] Keys = [KeyCode.W, KeyCode.A, KeyCode.LeftShift, KeyCode.Space, KeyCode.Enter, KeyCode.Zero, KeyCode.Escape, KeyCode.F];

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)] // the pointer locked: movement without a position
    public void A_minute_of_random_input_replays_frame_for_frame(int seed, bool locked)
    {
        // A fixed seed makes a failing frame come back on the next run.
        var rng = new System.Random(seed);
        var writer = new StringWriter();
        var recorded = new List<string>();
        using (var recorder = new InputRecorder(writer, ["--seed", "1"]))
        {
            // The player has no actions of its own. It is there so that the recorder is attached
            // and called as in a scripted run.
            var source = new ScriptPlayer([], new AutomationHooks(), null) { recorder = recorder };
            RunSeconds(60f, Dt, beforeEach: _ =>
            {
                // The order matters: the input is made up first, then captured, and the
                // fingerprint is taken before the frame runs, at the same point where the replay
                // takes its own.
                Synthetic(world, rng, locked);
                // Input is stamped with the end of the frame it belongs to. The replay asks for
                // actions due by the same sum, so each line lands before the same frame.
                double at = world.time.unscaledTimeAsDouble + Dt;
                source.ApplyDue(world, at);
                recorder.Capture(world, at);
                recorded.Add(Fingerprint(world));
            });
            // Finish writes the closing quit that the last assertion looks for, so it has to come
            // before the text is read.
            recorder.Finish();
        }

        string text = writer.ToString();
        Assert.StartsWith("{\"at\":0,\"recording\":[\"--seed\",\"1\"]}\n", text);
        Assert.True(AutomationScript.TryParse(text, null, out List<ScriptAction> script, out string error), error);
        // Without this check the comparison could pass because some kind of input was never
        // recorded. A locked pointer must give movement lines and a free one positions.
        foreach (ScriptActionKind kind in new[] { ScriptActionKind.Key, ScriptActionKind.Button, ScriptActionKind.Touch, ScriptActionKind.Gamepad, ScriptActionKind.Text, ScriptActionKind.Scroll, ScriptActionKind.Focus, locked ? ScriptActionKind.PointerDelta : ScriptActionKind.Pointer })
        {
            Assert.Contains(script, a => a.kind == kind);
        }

        // A new world with the same frame time, so that its clock adds up to the same times as the
        // recorded one.
        using var replay = new GameDriver(seed: 1, frameTime: Dt);
        var player = new ScriptPlayer(script, new AutomationHooks(), null);
        var replayed = new List<string>();
        replay.RunFor(60f, Dt, beforeEach: _ =>
        {
            player.ApplyDue(replay.world, replay.world.time.unscaledTimeAsDouble + Dt);
            replayed.Add(Fingerprint(replay.world));
        });

        Assert.Equal(recorded.Count, replayed.Count);
        for (int i = 0; i < recorded.Count; i++)
        {
            // A plain equality check would shorten the long strings, so the message prints the
            // frame number and both in full.
            Assert.True(recorded[i] == replayed[i], $"frame {i} differs:\n{recorded[i]}\n---\n{replayed[i]}");
        }

        Assert.True(player.quitRequested, "the recording ends with a quit due with its last frame");
    }

    [Fact]
    public void Script_lines_that_are_not_input_are_passed_on_due_when_they_were_applied()
    {
        var writer = new StringWriter();
        // The click, the preference and the key press should reach the recording, each by its own
        // way: the first two are passed on by the player, the key is seen by Capture as a change
        // of input.
        Assert.True(AutomationScript.TryParse("""
            {"at":0.5,"click":"btnPlay"}
            {"at":0.5,"pref":"coins","int":5}
            {"at":0.51,"key":"W","down":true}
            {"at":1,"quit":true}
            """, null, out List<ScriptAction> script, out string error), error);
        using (var recorder = new InputRecorder(writer, []))
        {
            // Setting the recorder on the player is what passes on the lines that are not input.
            // Capture alone sees just the state of the input.
            var player = new ScriptPlayer(script, new AutomationHooks(), null) { recorder = recorder };
            RunFrames(40, Dt, beforeEach: _ =>
            {
                double at = world.time.unscaledTimeAsDouble + Dt;
                player.ApplyDue(world, at);
                recorder.Capture(world, at);
            });
        }

        string[] lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The frame the line was applied before: the first whose end reaches 0.5 s, as the clock adds them up.
        double due = 0;
        // The times are summed step by step as the world's clock does, because a multiplication
        // could round to another last digit and the text below would not match. The tiny margin
        // lets a sum just short of 0.5 count as having reached it.
        while (due + 1e-9 < 0.5)
        {
            due += Dt;
        }

        // The round-trip format gives the digits that the recorded line must contain.
        string at = due.ToString("R", CultureInfo.InvariantCulture);
        Assert.Contains($"{{\"at\":{at},\"click\":\"btnPlay\"}}", lines);
        Assert.Contains($"{{\"at\":{at},\"pref\":\"coins\",\"int\":5}}", lines);
        // The exact time of the key press is left open here; it is enough that the press was
        // written.
        Assert.Contains(lines, l => l.Contains("\"key\":\"W\",\"down\":true", StringComparison.Ordinal));

        // The script's own quit is not copied: the recording writes its end when the run ends.
        Assert.DoesNotContain(lines, l => l.Contains("quit", StringComparison.Ordinal));
    }

    // One frame of a player at random: keys and buttons held, tapped and let go, the pointer moved (now and
    // then across the screen at once), the wheel, typing, one or two fingers, a pad plugged in and out.
    private static void Synthetic(World world, System.Random rng, bool locked)
    {
        InputState input = world.input;
        foreach (KeyCode k in Keys)
        {
            int r = rng.Next(100);
            // One draw decides both: 0 to 2 flips the key, 3 taps it and the rest leave it alone.
            // A tap may thus fall on a key that is already held.
            if (r < 3)
            {
                input.SetKey(k, !input.GetKey(k));
            }
            else if (r < 4)
            {
                input.TapKey(k);
            }
        }

        for (int b = 0; b < 3; b++)
        {
            if (rng.Next(100) < 3)
            {
                input.SetButton(b, !input.GetMouseButton(b));
            }
        }

        if (locked)
        {
            input.AddPointerDelta(new Vector2((float)(rng.NextDouble() * 20 - 10), (float)(rng.NextDouble() * 20 - 10)));
        }
        else if (rng.Next(100) < 40)
        {
            // Usually the pointer moves at most 15 pixels a frame along each axis, but one move in
            // twenty may reach 300, to cover jumps across the screen.
            float jump = rng.Next(100) < 5 ? 600f : 30f;
            Vector2 p = input.mousePosition + new Vector2((float)(rng.NextDouble() - 0.5) * jump, (float)(rng.NextDouble() - 0.5) * jump);
            input.SetPointer(Vector2.Clamp(p, Vector2.Zero, new Vector2(1280f, 720f)));
        }

        if (rng.Next(100) < 5)
        {
            // The upper bound is exclusive, so the wheel turns by -2 to 2, and 0 can come up as
            // well.
            input.mouseScrollDelta = new Vector2(0f, rng.Next(-2, 3));
        }

        if (rng.Next(100) < 4)
        {
            // The second text holds a letter outside ASCII, a quote and a backslash, which have to
            // survive being written to JSON and read back.
            input.typedText = rng.Next(2) == 0 ? "a" : "é\"\\";
        }

        for (int f = 0; f < 2; f++)
        {
            // Whether a finger is down is read from the input itself, so a touch is begun only
            // when absent and moved or ended only when present.
            bool present = input.touchList.Any(t => t.fingerId == f);
            int r = rng.Next(100);
            var pos = new Vector2(rng.Next(0, 1280), rng.Next(0, 720));
            if (!present && r < 3)
            {
                input.SetTouch(new Touch { fingerId = f, phase = TouchPhase.Began, position = pos, tapCount = 1 });
            }
            else if (present && r < 20)
            {
                // Of the draws below 20, 0 to 3 lift the finger and the other sixteen move it, so
                // a touch lasts about 25 frames on average.
                input.SetTouch(new Touch { fingerId = f, phase = r < 4 ? TouchPhase.Ended : TouchPhase.Moved, position = pos, tapCount = 1 });
            }
        }

        // Rare on purpose in numbers: about once in 200 frames, so the pad stays in or out long
        // enough for its buttons to be used.
        if (rng.Next(1000) < 5)
        {
            input.gamepadConnected = !input.gamepadConnected;
        }

        if (input.gamepadConnected)
        {
            foreach (GamepadButton b in Enum.GetValues<GamepadButton>())
            {
                int r = rng.Next(200);
                if (r < 3)
                {
                    input.SetGamepadButton(b, !input.GetGamepadButton(b));
                }
                else if (r < 4)
                {
                    input.TapGamepadButton(b);
                }
            }

            if (rng.Next(100) < 30)
            {
                // The cast relies on the axes being numbered from 0 to 5.
                GamepadAxis a = (GamepadAxis)rng.Next(6);
                input.SetGamepadAxis(a, (float)((rng.NextDouble() * 2) - 1));
            }
        }

        if (rng.Next(1000) < 5)
        {
            world.SetFocus(!world.isFocused);
        }
    }

    // Everything a frame can read of the input.
    private static string Fingerprint(World world)
    {
        InputState i = world.input;
        var s = new StringBuilder();
        // KeyCode.Null is left out because it stands for no key.
        foreach (KeyCode k in Enum.GetValues<KeyCode>().Where(k => k != KeyCode.Null))
        {
            // Idle keys are skipped, which keeps the strings short. A key tapped within the frame
            // is not held but has edges, so the three states are tested together.
            if (i.GetKey(k) || i.GetKeyDown(k) || i.GetKeyUp(k))
            {
                s.Append(CultureInfo.InvariantCulture, $"{k}:{i.GetKey(k)}{i.GetKeyDown(k)}{i.GetKeyUp(k)} ");
            }
        }

        for (int b = 0; b < 3; b++)
        {
            s.Append(CultureInfo.InvariantCulture, $"b{b}:{i.GetMouseButton(b)}{i.GetMouseButtonDown(b)}{i.GetMouseButtonUp(b)} ");
        }

        // The round-trip format makes a difference in the last bit of a float visible, so the
        // replay has to be exact and not merely close.
        s.Append(CultureInfo.InvariantCulture, $"p{i.mousePosition.X:R},{i.mousePosition.Y:R} m{i.pointerMovement.X:R},{i.pointerMovement.Y:R} ");
        s.Append(CultureInfo.InvariantCulture, $"w{i.mouseScrollDelta.Y:R} t[{i.typedText}] ");
        // Sorted by finger, so that the order in which touches are stored does not count as a
        // difference.
        foreach (Touch t in i.touchList.OrderBy(t => t.fingerId))
        {
            s.Append(CultureInfo.InvariantCulture, $"f{t.fingerId}:{t.phase}@{t.position.X:R},{t.position.Y:R}d{t.deltaPosition.X:R},{t.deltaPosition.Y:R} ");
        }

        s.Append(CultureInfo.InvariantCulture, $"pad{i.gamepadConnected} ");
        foreach (GamepadButton b in Enum.GetValues<GamepadButton>())
        {
            // Three digits per button, for held, pressed and released: a held button that went
            // down this frame reads 110, a tap 011.
            s.Append(CultureInfo.InvariantCulture, $"{(i.GetGamepadButton(b) ? 1 : 0)}{(i.GetGamepadButtonDown(b) ? 1 : 0)}{(i.GetGamepadButtonUp(b) ? 1 : 0)}");
        }

        foreach (GamepadAxis a in Enum.GetValues<GamepadAxis>())
        {
            s.Append(CultureInfo.InvariantCulture, $" {i.GetGamepadAxis(a):R}");
        }

        s.Append(CultureInfo.InvariantCulture, $" focus{world.isFocused}");
        return s.ToString();
    }
}
