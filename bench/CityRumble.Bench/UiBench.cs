using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.UI;

namespace CityRumble.Bench;

/// <summary>
/// A canvas of 500 elements (panels of buttons, labels and sliders): the layout and pointer routing of
/// one frame with a finger dragging across it, and the same with the drawing into the overlay.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private const int Panels = 25;
    private World world = null!;
    private EventSystem events = null!;
    private CanvasSystem canvases = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = World.Reset(1);
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("Bench Canvas");
            for (int p = 0; p < Panels; p++)
            {
                // 20 elements a panel: the panel, 3 buttons with their labels, 3 labels, a slider (6) and a toggle (4).
                Image panel = UIFactory.Image("Panel" + p, canvas.transform, new Vector2((p % 5) / 5f + 0.1f, (p / 5) / 5f + 0.1f), Vector2.Zero, new Vector2(240f, 130f), new Color(0.1f, 0.1f, 0.1f, 0.8f));
                Transform t = panel.transform;
                for (int b = 0; b < 3; b++)
                {
                    UIFactory.Button("B" + b, t, new Vector2(0.5f, 1f), new Vector2(-80f + (b * 80f), -10f), new Vector2(70f, 30f), "Go " + b, 16);
                }

                UIFactory.Label("L0", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 20f), "A label of the panel", 14);
                UIFactory.Label("L1", t, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(200f, 20f), "Another label", 14);
                UIFactory.Label("L2", t, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(200f, 20f), "A third label", 14);
                UIFactory.Slider("S", t, new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(200f, 16f));
                UIFactory.Toggle("T", t, new Vector2(0f, 0f), new Vector2(10f, 30f), new Vector2(120f, 18f), "toggle");
            }
        });
        events = world.GetSystem<EventSystem>()!;
        canvases = world.GetSystem<CanvasSystem>()!;
        world.Frame(1f / 60f);
        world.input.SetTouch(new Engine.Input.Touch { fingerId = 1, position = new Vector2(100f, 100f), phase = Engine.Input.TouchPhase.Began });
        world.Frame(1f / 60f);
        if (canvases.elements.Count != Panels * 20)
        {
            throw new InvalidOperationException($"the bench canvas has {canvases.elements.Count} elements, not {Panels * 20}");
        }
    }

    public int ElementCount => canvases.elements.Count;

    /// <summary>Layout of every element plus routing of a finger moving over them.</summary>
    [Benchmark(Baseline = true)]
    public void LayoutAndRouting()
    {
        World.Current = world;
        frame++;
        var at = new Vector2(100f + (frame % 1000), 100f + (frame % 500));
        world.input.SetTouch(new Engine.Input.Touch { fingerId = 1, position = at, phase = Engine.Input.TouchPhase.Moved });
        events.BeforeUpdate();
    }

    /// <summary>Layout, routing and the drawing into the overlay, as a frame does them.</summary>
    [Benchmark]
    public void LayoutRoutingAndDrawing()
    {
        LayoutAndRouting();
        world.rendering.list.overlay.Clear();
        canvases.Render();
    }

    public static void Report(Summary s)
    {
        double routing = Program.MedianNs(s, nameof(LayoutAndRouting));
        double drawing = Program.MedianNs(s, nameof(LayoutRoutingAndDrawing));
        Program.Figure("ui", "frame", routing / 1e6, "ms");
        Program.Figure("ui", "frameWithDrawing", drawing / 1e6, "ms");
        Program.Figure("ui", "bytes", Program.BytesPerOp(s, nameof(LayoutAndRouting)), "B");
    }
}
