/*
 * Measures the bytes allocated by 120 frames after 60 frames of warming up, once for each
 * situation named in Frames. The name picks the set-up in the switch, while the focus case is
 * handled in the delegate run before each frame. The ticker's count then shows whether the calls
 * meant to run really ran, so a situation that does nothing cannot pass by being idle.
 */
using System.Collections;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Tests.Core;

/// <summary>
/// What the engine does every frame of play once it is warm (calls waiting their time, calls repeated,
/// timed sequences, the pointer over the interface) leaves no garbage: a frame allocates nothing.
/// </summary>
public sealed class SteadyFrameAllocationTests : EngineTestBase
{
    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// One wait shared by every round of the cycle; a new one at each yield would itself be
        /// garbage and fail the test.
        /// </summary>
        private static readonly WaitForSeconds Wait = new(0.1f);

        public int ticks;

        public void Tick() => ticks++;

        public IEnumerator Cycle()
        {
            while (true)
            {
                ticks++;
                yield return Wait;
            }
        }
    }

    public static TheoryData<string> Frames() =>
    [
        "a call waiting its time",
        "a call repeated every frame",
        "a timed sequence on a wait of its own",
        "the mouse moving over the interface",
        "the mouse holding a button down",
        "the host telling the world it still has the focus",
    ];

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_warm_frame_allocates_nothing(string what)
    {
        Ticker ticker = null!;
        world.Build(() =>
        {
            ticker = new GameObject("Ticker").AddComponent<Ticker>();
            Canvas canvas = UIFactory.Canvas("Canvas");
            UIFactory.Button("Button", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f), "press");
        });
        var centre = new Vector2(world.device.width / 2f, world.device.height / 2f);
        switch (what)
        {
            case "a call waiting its time":
                // The two runs last 180 frames, or 3 seconds, so a call 1000 seconds away stays
                // pending throughout.
                ticker.Invoke(nameof(Ticker.Tick), 1000f);
                break;
            case "a call repeated every frame":
                // The interval is far shorter than a frame of 1/60 s, so the call is due again in
                // every frame.
                ticker.InvokeRepeating(nameof(Ticker.Tick), 0f, 0.001f);
                break;
            case "a timed sequence on a wait of its own":
                ticker.StartCoroutine(ticker.Cycle());
                break;
            case "the mouse holding a button down":
                world.input.SetPointer(centre);
                world.input.SetButton(0, true);
                break;
        }

        int frame = 0;
        bool focus = what == "the host telling the world it still has the focus";
        // Made once, before measuring: building the delegate inside the measured stretch would
        // count as an allocation. It moves the pointer in every case, up to 40 to either side of
        // the centre.
        Action<int> move = _ =>
        {
            world.input.SetPointer(centre + new Vector2(MathF.Sin(frame++ * 0.1f) * 40f, 0f));
            if (focus)
            {
                // As a windowed host does before every frame.
                world.SetFocus(true);
            }
        };
        RunFrames(60, beforeEach: move);
        int ticksBefore = ticker.ticks;
        // The counter covers the current thread only, so garbage made on another thread would not
        // show here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunFrames(120, beforeEach: move);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        bool ticking = what is "a call repeated every frame" or "a timed sequence on a wait of its own";
        // In 2 seconds the 0.1 s wait ends many times, so the count must grow in the two ticking
        // cases and stay put in the others.
        Assert.Equal(ticking, ticker.ticks > ticksBefore);
    }
}
