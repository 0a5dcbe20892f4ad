/*
 * Steps a `TargetPair` of two named buffers through tables of frames. In each step the cameras ask
 * for their buffer with `DrawInto` first, then the overlay asks with `Show`. The shown buffer must
 * match the table and, once an earlier frame has drawn, must differ from the one drawn into in the
 * same frame.
 */
using CityRumble.Desktop.Rendering;

namespace CityRumble.Desktop.Tests.Rendering;

public class TargetPairTests
{
    // Each step: the frame, whether a camera draws into the target in it, then what the overlay shows.
    public static TheoryData<string, (int frame, bool draws, string shown)[]> Runs => new()
    {
        {
            "drawn every frame: the image of the frame before, the first frame excepted",
            [(1, true, "a"), (2, true, "a"), (3, true, "b"), (4, true, "a"), (5, true, "b")]
        },
        {
            "a frame without drawing shows the last image drawn",
            [(1, true, "a"), (2, true, "a"), (3, false, "b"), (4, false, "b"), (5, true, "b"), (6, true, "a")]
        },
        {
            "shown before anything was drawn",
            [(1, false, "a"), (2, true, "a"), (3, true, "a")]
        },
        {
            "frames skipped between draws",
            [(10, true, "a"), (20, true, "a"), (30, false, "b"), (31, true, "b")]
        },
    };

    /// <summary>
    /// First run traced: frame 1 draws a and shows a, as nothing else exists; frame 2 draws b and
    /// shows a; frame 3 draws a and shows b. The last run has gaps between frame numbers, so a
    /// change of frame is what matters, not a step of one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void The_overlay_shows_a_finished_image_never_the_one_being_drawn(string name, (int frame, bool draws, string shown)[] steps)
    {
        var pair = new TargetPair<string>("a", "b");
        bool finishedOne = false;
        foreach ((int frame, bool draws, string shown) in steps)
        {
            string? drawing = null;
            if (draws)
            {
                drawing = pair.DrawInto(frame);

                // Several cameras into one target in a frame share its buffer.
                Assert.Equal(drawing, pair.DrawInto(frame));
            }

            string got = pair.Show(frame);
            Assert.True(got == shown, $"{name}: frame {frame} shows {got}, not {shown}");
            if (drawing is not null && finishedOne)
            {
                Assert.NotEqual(drawing, got);
            }

            // Set only at the end of the step, since an image counts as finished once its frame is
            // over. The first drawing frame is thereby spared the check above.
            finishedOne |= draws;
        }
    }
}
