/*
 * Steps a world through a cue timeline and a legacy animation and checks what each has done at
 * chosen times. Neither test calls a play method: both components start by themselves once frames
 * run.
 */
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Tests.Animation;

public class TimelineAndLegacyTests : EngineTestBase
{
    [Fact]
    public void A_timeline_plays_its_cues_pauses_and_stops_at_its_end()
    {
        TimelinePlayer timeline = new GameObject("Intro").AddComponent<TimelinePlayer>();
        timeline.duration = 2f;
        var fired = new List<float>();
        timeline.AddCue(0.5f, () => fired.Add(0.5f));
        timeline.AddCue(1.5f, () => fired.Add(1.5f));
        bool ended = false;
        timeline.stopped += () => ended = true;

        RunSeconds(1f);
        Assert.Equal([0.5f], fired);
        timeline.Pause();
        // Three seconds would carry the timeline past its end at 2 if the pause did not hold it
        // near 1.
        RunSeconds(3f);
        Assert.Equal(TimelineState.Paused, timeline.state);
        Assert.InRange(timeline.time, 0.95f, 1.05f);
        timeline.Resume();
        RunSeconds(1.2f);
        Assert.Equal([0.5f, 1.5f], fired);
        Assert.True(ended);
        Assert.Equal(TimelineState.Stopped, timeline.state);
    }

    [Fact]
    public void The_legacy_player_plays_its_default_clip_on_the_object()
    {
        var fan = new GameObject("Fan");
        LegacyAnimation anim = fan.AddComponent<LegacyAnimation>();
        anim.clip = new AnimationClip("Spin", 1f, loop: false).Rotate("", 0f, 0, 0, 0).Rotate("", 1f, 0, 90, 0);
        RunSeconds(0.5f);
        Assert.True(anim.isPlaying);
        // Makes 1.1 seconds in all, past the 1 second clip, which must leave the fan at its last
        // key.
        RunSeconds(0.6f);
        Assert.False(anim.isPlaying);
        Assert.Equal(90f, QuaternionEx.ToEulerAngles(fan.transform.localRotation).Y, 0);
    }
}
