/*
 * Renders one fixed scene several times with a single renderer and turns the pixels read back into
 * numbers that can be compared without looking at the picture. Run owns the window and the order
 * of work: BuildScene makes the RenderList, then come untimed frames, timed frames, the frame that
 * is saved and measured, and three frames for each entry of Looks. Measure sorts pixels by colour
 * and position, so a mirrored or untextured picture gives different figures. The renderer's
 * switches and the list are shared by these steps, so a change to either lasts into the frames
 * after it. Pixels are read after a batch flush and before EndDrawing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using Raylib_cs;
using EngineColor = CityRumble.Engine.Mathematics.Color;
using EngineMaterial = CityRumble.Engine.Rendering.Material;
using EngineMesh = CityRumble.Engine.Rendering.Mesh;
using EngineTexture = CityRumble.Engine.Rendering.Texture2D;

namespace CityRumble.Desktop.Rendering;

/// <summary>
/// Draws a fixed street scene in a hidden 640x360 window and saves it, so a test in a child process
/// can check the renderer end to end: a red cube at +x and a blue one at -x in front of a camera
/// looking along +z, buildings fading into fog, a sky, a minimap and overlay text. Beside the PNG it
/// writes "name value" lines: the size, the mean x of red and of blue pixels, a sky pixel, timings.
/// </summary>
internal static class RenderSmoke
{
    /// <summary>
    /// The window, the minimap's place, the crosshair and the fixed sample areas in Measure all
    /// rest on this size; those sample areas are plain pixel numbers and do not follow a change
    /// here.
    /// </summary>
    public const int Width = 640;
    public const int Height = 360;

    /// <summary>Layer of the red and blue cubes; the minimap leaves it out.</summary>
    public const int MarkerLayer = 8;

    /// <summary>The minimap's place on the screen, in pixels.</summary>
    public static readonly Rect MinimapRect = new(Width - 160f, 10f, 150f, 150f);

    /// <summary>
    /// The park's extent along z, used twice: the building loop leaves this stretch free on the
    /// right, and the grass slab fills it.
    /// </summary>
    private const float ParkMinZ = 38f;
    private const float ParkMaxZ = 58f;
    /// <summary>
    /// Frames drawn before the clock starts, so that one-off work of the first frames stays out of
    /// the medians.
    /// </summary>
    private const int WarmUpFrames = 3;
    private const int TimedFrames = 60;

    /// <summary>
    /// Returns 0 when the picture was saved, 1 when it could not be written, 3 without a display
    /// and 4 when no window opened. The text file is written for both 0 and 1, so the figures are
    /// there even if the image is not.
    /// </summary>
    public static int Run(string pngPath)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // raylib dies natively without a display.
            Console.Error.WriteLine("render smoke: no DISPLAY (run under xvfb-run)");
            return 3;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags count only for a window opened after them, so this has to come before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "CityRumble render smoke");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render smoke: the window did not open");
            return 4;
        }

        try
        {
            // The using declaration ends with the try block, so the renderer is disposed before
            // the finally closes the window, while the GL context it needs still exists.
            using var renderer = new RaylibRenderer();
            RenderList list = BuildScene();
            for (int i = 0; i < WarmUpFrames; i++)
            {
                renderer.Render(list);
            }

            var frameMs = new double[TimedFrames];
            var drawMs = new double[TimedFrames];
            for (int i = 0; i < TimedFrames; i++)
            {
                // One start serves both times: drawMs stops once Draw has returned, frameMs also
                // takes in EndDrawing with its buffer swap, so a frame's frameMs is never below
                // its drawMs.
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.Draw(list);
                drawMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Raylib.EndDrawing();
                frameMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            // Sorting puts the median at index 30 of 60, the upper of the two middle values. The
            // text line is added only after the timing, so it is not part of the timed frames, but
            // it stays in the list for the saved frame and all the looks.
            Array.Sort(frameMs);
            list.overlay.Add(OverlayCommand.Text(
                string.Create(CultureInfo.InvariantCulture, $"{frameMs[TimedFrames / 2]:0.0} ms/frame, {renderer.LastFrameStats.drawCalls} draw calls"),
                new Rect(12f, 58f, 300f, 20f),
                14f,
                new EngineColor(0.85f, 0.9f, 1f)));

            Raylib.BeginDrawing();
            renderer.Draw(list);
            // Overlay shapes may still wait in raylib's batch, and a read-back without this flush
            // would miss them. Measuring and saving both read the back buffer of this same frame,
            // so the facts describe the picture in the PNG.
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            Dictionary<string, string> facts = Measure(image);
            Raylib.UnloadImage(image);
            bool saved = RaylibScreenshot.Save(pngPath);
            Raylib.EndDrawing();

            // Taken as a copy before the looks are drawn, because their frames replace
            // LastFrameStats and the facts below are about the saved frame.
            RenderStats stats = renderer.LastFrameStats;
            foreach (Look variant in Looks)
            {
                // The look's name goes in front of the key, as in "vertexLit.redMeanX", so the
                // plain facts of the saved frame are not overwritten.
                foreach ((string key, string value) in MeasureLook(renderer, list, variant))
                {
                    facts[variant.Name + "." + key] = value;
                }
            }

            // MeasureLook leaves its switches set, and the last look ends with flushing at 0, so
            // all three go back to the values of the "pixelLit" look.
            renderer.perVertexLighting = false;
            renderer.edgeSmoothing = EdgeSmoothing.None;
            renderer.flushEveryCalls = RaylibRenderer.DefaultFlushEveryCalls;
            facts["medianFrameMs"] = Format(frameMs[TimedFrames / 2]);
            Array.Sort(drawMs);
            facts["medianDrawMs"] = Format(drawMs[TimedFrames / 2]);
            facts["items"] = list.items.Count.ToString(CultureInfo.InvariantCulture);
            facts["itemsDrawn"] = stats.itemsDrawn.ToString(CultureInfo.InvariantCulture);
            facts["instancedItems"] = stats.instancedItems.ToString(CultureInfo.InvariantCulture);
            facts["drawCalls"] = stats.drawCalls.ToString(CultureInfo.InvariantCulture);
            facts["font"] = renderer.FontPath ?? "default";
            // For "out/a.png" this writes "out/a.png.txt". The folder exists by now because Save
            // creates it before exporting the image.
            File.WriteAllLines(Path.GetFullPath(pngPath) + ".txt", facts.Select(f => $"{f.Key} {f.Value}"));
            if (!saved)
            {
                Console.Error.WriteLine($"render smoke: could not write {pngPath}");
                return 1;
            }

            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>A way of drawing the same picture that must not change what it shows.</summary>
    internal readonly record struct Look(string Name, bool PerVertexLighting, EdgeSmoothing Smoothing, int FlushEveryCalls);

    /// <summary>Every shader and pass the quality levels use, and flushing after every call or never.</summary>
    internal static readonly Look[] Looks =
    [
        new("pixelLit", false, EdgeSmoothing.None, RaylibRenderer.DefaultFlushEveryCalls),
        new("vertexLit", true, EdgeSmoothing.None, RaylibRenderer.DefaultFlushEveryCalls),
        new("smoothed", false, EdgeSmoothing.PostProcess, RaylibRenderer.DefaultFlushEveryCalls),
        new("flushEveryCall", false, EdgeSmoothing.None, 1),
        new("neverFlushed", false, EdgeSmoothing.None, 0),
    ];

    /// <summary>
    /// Sets the three switches, draws two frames to settle and measures a third. The switches are
    /// not put back here; each look sets all three, so none inherits a value from the look before
    /// it.
    /// </summary>
    private static Dictionary<string, string> MeasureLook(RaylibRenderer renderer, RenderList list, Look look)
    {
        renderer.perVertexLighting = look.PerVertexLighting;
        renderer.edgeSmoothing = look.Smoothing;
        renderer.flushEveryCalls = look.FlushEveryCalls;

        // The first frame with a new pass shows nothing finished yet in the minimap's pair of targets.
        renderer.Render(list);
        renderer.Render(list);
        Raylib.BeginDrawing();
        renderer.Draw(list);
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        Dictionary<string, string> facts = Measure(image);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return facts;
    }

    /// <summary>
    /// Goes over the image once for the coloured pixels and once over a small patch of ground. A
    /// mean or ratio with no pixels behind it is given as -1, since 0 could be a real position.
    /// </summary>
    private static unsafe Dictionary<string, string> Measure(Image image)
    {
        // An unmanaged array of width times height colours, row by row from the top left; the
        // garbage collector does not free it, hence the finally.
        Raylib_cs.Color* colors = Raylib.LoadImageColors(image);
        try
        {
            double redSum = 0;
            double blueSum = 0;
            int redCount = 0;
            int blueCount = 0;
            double greenU = 0;
            double greenV = 0;
            int greenCount = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    Raylib_cs.Color c = colors[(y * image.Width) + x];
                    // Compares channels instead of asking for one exact colour, so a marker's lit
                    // and shaded faces both count. R 120, G 40, B 30 passes, as 120 is above 100
                    // and 75; the player's yellow, 242, 191, 51 before lighting, fails because 2.5
                    // times 191 is 477.5.
                    if (c.R > 90 && c.R > 2.5 * c.G && c.R > 2.5 * c.B)
                    {
                        redSum += x;
                        redCount++;
                    }
                    else if (c.B > 90 && c.B > 2.5 * c.R && c.B > 2.5 * c.G)
                    {
                        blueSum += x;
                        blueCount++;
                    }
                    else if (c.G > 70 && c.G > 1.4 * c.R && c.G > 1.4 * c.B && MinimapRect.Contains(new Vector2(x, y)))
                    {
                        // Where the park lands in the minimap, 0..1 from its top left.
                        greenU += (x - MinimapRect.x) / MinimapRect.width;
                        // Image rows run downwards, so v grows towards the bottom of the minimap:
                        // a value below 0.5 means the upper half.
                        greenV += (y - MinimapRect.y) / MinimapRect.height;
                        greenCount++;
                    }
                }
            }

            // The checkered ground beside the kerbs, where the road does not reach: its two shades show the
            // texture is read (the same tone everywhere would mean the plain colour was drawn instead).
            int darkest = 255;
            // Starts at the opposite end from darkest, so the first matching pixel sets both. If
            // none matches it stays 0, which the result below turns into -1 instead of dividing by
            // zero.
            int brightest = 0;
            for (int y = 196; y < 220 && y < image.Height; y++)
            {
                for (int x = 0; x < 70 && x < image.Width; x++)
                {
                    // Between the dark road and the pale kerbs.
                    Raylib_cs.Color c = colors[(y * image.Width) + x];
                    if (c.G > 110 && c.G < 170)
                    {
                        // Green alone stands for the tone. The checker's two values are 215 and
                        // 255, so before light and fog their ratio is about 0.84; a single tone
                        // gives 1.
                        darkest = Math.Min(darkest, c.G);
                        brightest = Math.Max(brightest, c.G);
                    }
                }
            }

            // Row 2 in the middle column, index 2 * 640 + 320 = 1600. It lies above the overlay
            // panel, which starts at y 8, and left of the minimap.
            Raylib_cs.Color sky = colors[(2 * image.Width) + (image.Width / 2)];
            return new Dictionary<string, string>
            {
                ["width"] = image.Width.ToString(CultureInfo.InvariantCulture),
                ["height"] = image.Height.ToString(CultureInfo.InvariantCulture),
                ["redPixels"] = redCount.ToString(CultureInfo.InvariantCulture),
                ["redMeanX"] = Format(redCount > 0 ? redSum / redCount : -1),
                ["bluePixels"] = blueCount.ToString(CultureInfo.InvariantCulture),
                ["blueMeanX"] = Format(blueCount > 0 ? blueSum / blueCount : -1),
                ["minimapGreenPixels"] = greenCount.ToString(CultureInfo.InvariantCulture),
                ["minimapGreenU"] = Format(greenCount > 0 ? greenU / greenCount : -1),
                ["minimapGreenV"] = Format(greenCount > 0 ? greenV / greenCount : -1),
                ["groundShades"] = Format(brightest > 0 ? darkest / (double)brightest : -1),
                ["skyTop"] = string.Create(CultureInfo.InvariantCulture, $"{sky.R},{sky.G},{sky.B}"),
            };
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's language, so the file
    /// reads the same everywhere; 16.667 becomes "16.67" and -1 stays "-1".
    /// </summary>
    private static string Format(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Nothing here is random or depends on time, so each run gets the same items in the same
    /// places. World matrices scale first and move last, the order row vectors need; the other way
    /// round the scale would also stretch the offset.
    /// </summary>
    private static RenderList BuildScene()
    {
        var list = new RenderList { screenWidth = Width, screenHeight = Height };
        LightingState lighting = list.lighting;
        lighting.sunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));
        lighting.sunColor = new EngineColor(1f, 0.95f, 0.85f);
        lighting.sunIntensity = 0.85f;
        lighting.ambientColor = new EngineColor(0.36f, 0.4f, 0.48f);
        lighting.fog = true;
        lighting.fogMode = FogMode.ExponentialSquared;
        // By the usual formula exp(-(density * distance)^2), something 100 units away keeps about
        // 30% of its own colour, and at 400 units practically nothing is left.
        lighting.fogDensity = 0.011f;
        lighting.fogColor = new EngineColor(0.7f, 0.77f, 0.86f);
        lighting.skyTopColor = new EngineColor(0.3f, 0.5f, 0.86f);
        lighting.skyHorizonColor = new EngineColor(0.72f, 0.79f, 0.88f);
        lighting.skyBottomColor = new EngineColor(0.42f, 0.44f, 0.48f);
        // The last building row stands at z 537, 542 ahead of the camera, so the list holds items
        // beyond this limit as well as near ones.
        lighting.drawDistance = 400f;

        // The field of view is vertical and the positive turn about x tips the view 8 degrees
        // down. The markers, 8 units ahead at x 2.4 and -2.4, land near screen columns 412 and
        // 228; a mirrored picture would swap them.
        list.cameras.Add(new CameraView
        {
            position = new Vector3(0f, 2.2f, -5f),
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 8f * MathF.PI / 180f),
            fieldOfView = 60f,
            nearClipPlane = 0.3f,
            farClipPlane = 600f,
            clearMode = CameraClearMode.Skybox,
        });

        // As large as MinimapRect, so one texel covers one pixel. The same object is the second
        // camera's target and the texture of an overlay command below, which is what links the
        // two.
        var minimap = new RenderTexture(150, 150);
        // Looks straight down with +z at the top and covers x -45 to 45 and z -15 to 75. The
        // park's centre at (25, 48) therefore falls at u 0.78, v 0.3. The mask clears only the
        // markers' bit: their small images in the minimap would otherwise pull the red and blue
        // means to the right.
        list.cameras.Add(new CameraView
        {
            position = new Vector3(0f, 80f, 30f),
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            orthographic = true,
            orthographicSize = 45f,
            nearClipPlane = 1f,
            farClipPlane = 200f,
            clearMode = CameraClearMode.SolidColor,
            backgroundColor = new EngineColor(0.12f, 0.14f, 0.17f),
            target = minimap,
            cullingMask = ~(1 << MarkerLayer),
            fog = false,
        });

        EngineMesh cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var ground = new EngineMaterial("Ground")
        {
            color = new EngineColor(0.5f, 0.52f, 0.5f),
            mainTexture = Checker(),
            mainTextureScale = new Vector2(40f, 40f),
        };
        list.items.Add(new DrawItem(PrimitiveMeshes.Get(PrimitiveType.Plane), ground, Matrix4x4.CreateScale(40f), isStatic: true));
        list.items.Add(new DrawItem(Sidewalks(), new EngineMaterial("Street"), Matrix4x4.Identity, isStatic: true));

        // The markers the test looks for, turned so two faces show in different light.
        Matrix4x4 turned = Matrix4x4.CreateScale(1.6f) * Matrix4x4.CreateRotationY(0.6f);
        list.items.Add(new DrawItem(cube, new EngineMaterial("Red") { color = new EngineColor(0.9f, 0.08f, 0.06f) }, turned * Matrix4x4.CreateTranslation(2.4f, 0.8f, 3f), MarkerLayer));
        list.items.Add(new DrawItem(cube, new EngineMaterial("Blue") { color = new EngineColor(0.08f, 0.16f, 0.95f) }, turned * Matrix4x4.CreateTranslation(-2.4f, 0.8f, 3f), MarkerLayer));

        // Buildings down both sides of the street; each has its own material, like a renderer's copy.
        for (int row = 0; row < 60; row++)
        {
            for (int side = 0; side < 8; side++)
            {
                // Sides 0 to 3 are columns at x -15, -24, -33 and -42, and sides 4 to 7 the same
                // distances on the right.
                float x = (side < 4 ? -1f : 1f) * (15f + ((side % 4) * 9f));
                float z = 6f + (row * 9f);
                // Leaves out the right-hand buildings of rows 4 and 5, at z 42 and 51, where the
                // park goes; 472 of the 480 remain.
                if (x > 0f && z > ParkMinZ && z < ParkMaxZ)
                {
                    continue;
                }

                // Varies the height by whole-number remainders, so it looks uneven yet repeats
                // exactly. The range is 3 to 20.7: row 2, side 3 gives 53 % 9 = 8, so 3 + 7.2 +
                // 10.5. Columns further from the street gain 3.5 each, so they can show above the
                // nearer ones.
                float h = 3f + (((row * 7) + (side * 13)) % 9 * 0.9f) + (side % 4 * 3.5f);
                float shade = 0.55f + (((row * 3) + side) % 5 * 0.08f);
                var material = new EngineMaterial("Building") { color = new EngineColor(shade, shade * 0.95f, shade * 0.86f) };
                // Lifting by half the height puts the base of the building on the ground.
                Matrix4x4 world = Matrix4x4.CreateScale(7f, h, 7f) * Matrix4x4.CreateTranslation(x, h / 2f, z);
                list.items.Add(new DrawItem(cube, material, world));
            }
        }

        // A park on the right, ahead: it shows in the upper right of the minimap when that is upright.
        var grass = new EngineMaterial("Grass") { color = new EngineColor(0.3f, 0.62f, 0.25f) };
        // The slab covers x 7 to 43, so it begins just past the kerb, whose outer edge is at 6.75.
        // Its top at 0.1 lies above the ground plane and stays visible from overhead.
        list.items.Add(new DrawItem(cube, grass, Matrix4x4.CreateScale(36f, 0.1f, ParkMaxZ - ParkMinZ) * Matrix4x4.CreateTranslation(25f, 0.05f, (ParkMinZ + ParkMaxZ) / 2f)));
        var trunk = new EngineMaterial("Trunk") { color = new EngineColor(0.4f, 0.28f, 0.18f) };
        var crown = new EngineMaterial("Crown") { color = new EngineColor(0.22f, 0.5f, 0.2f) };
        for (int i = 0; i < 6; i++)
        {
            // Two rows of three trees: the remainder picks the column and whole-number division
            // the row, so i = 4 stands at x 23, z 52.
            var spot = new Vector3(14f + (i % 3 * 9f), 0f, ParkMinZ + 5f + (i / 3 * 9f));
            list.items.Add(new DrawItem(PrimitiveMeshes.Get(PrimitiveType.Cylinder), trunk, Matrix4x4.CreateScale(0.5f, 1.5f, 0.5f) * Matrix4x4.CreateTranslation(spot + new Vector3(0f, 1.5f, 0f))));
            list.items.Add(new DrawItem(PrimitiveMeshes.Get(PrimitiveType.Sphere), crown, Matrix4x4.CreateScale(4f) * Matrix4x4.CreateTranslation(spot + new Vector3(0f, 4.5f, 0f))));
        }

        var pole = new EngineMaterial("Pole") { color = new EngineColor(0.25f, 0.27f, 0.3f) };
        var lamp = new EngineMaterial("Lamp") { color = new EngineColor(1f, 0.9f, 0.6f), emission = new EngineColor(0.6f, 0.5f, 0.25f) };
        for (int i = 0; i < 12; i++)
        {
            // Even lamps stand on the left and odd ones on the right, 12 apart along z, in the
            // middle of the kerbs.
            float x = i % 2 == 0 ? -5.5f : 5.5f;
            float z = 8f + (i * 12f);
            list.items.Add(new DrawItem(PrimitiveMeshes.Get(PrimitiveType.Cylinder), pole, Matrix4x4.CreateScale(0.2f, 2f, 0.2f) * Matrix4x4.CreateTranslation(x, 2f, z)));
            list.items.Add(new DrawItem(PrimitiveMeshes.Get(PrimitiveType.Sphere), lamp, Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(x, 4.2f, z)));
        }

        list.items.Add(new DrawItem(
            PrimitiveMeshes.Get(PrimitiveType.Capsule),
            new EngineMaterial("Player") { color = new EngineColor(0.95f, 0.75f, 0.2f) },
            Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(0f, 0.8f, 6f)));
        // A see-through pane across the street at z 16, with road and buildings behind it, so
        // blending has something to show.
        list.items.Add(new DrawItem(
            cube,
            new EngineMaterial("Glass") { color = new EngineColor(0.6f, 0.9f, 0.85f, 0.35f), transparent = true },
            Matrix4x4.CreateScale(3f, 2.5f, 0.3f) * Matrix4x4.CreateTranslation(0f, 1.25f, 16f)));

        // The panel goes in before the outline and texts that belong on top of it. It reaches down
        // to y 82, which leaves room at y 58 for the timing line Run adds later.
        list.overlay.Add(OverlayCommand.FillRect(new Rect(8f, 8f, 330f, 74f), new EngineColor(0.05f, 0.07f, 0.1f, 0.6f)));
        list.overlay.Add(OverlayCommand.RectOutline(new Rect(8f, 8f, 330f, 74f), new EngineColor(1f, 1f, 1f, 0.5f)));
        list.overlay.Add(OverlayCommand.Text("CityRumble", new Vector2(16f, 12f), 24f, EngineColor.white));
        // Holds letters and signs outside ASCII, so the picture shows whether the font in use has
        // them.
        list.overlay.Add(OverlayCommand.Text("Überfall · 5 € → Süd ←", new Rect(12f, 38f, 322f, 20f), 16f, new EngineColor(1f, 0.9f, 0.6f), TextAnchor.MiddleRight));
        list.overlay.Add(OverlayCommand.Texture(minimap, MinimapRect, EngineColor.white));
        list.overlay.Add(OverlayCommand.RectOutline(new Rect(MinimapRect.x - 1f, MinimapRect.y - 1f, MinimapRect.width + 2f, MinimapRect.height + 2f), EngineColor.white, 2f));
        list.overlay.Add(OverlayCommand.Text("N ↑", new Rect(MinimapRect.x, MinimapRect.yMax + 2f, MinimapRect.width, 18f), 14f, EngineColor.white, TextAnchor.UpperCenter));
        list.overlay.Add(OverlayCommand.Line(new Vector2((Width / 2f) - 8f, Height / 2f), new Vector2((Width / 2f) + 8f, Height / 2f), EngineColor.white, 2f));
        list.overlay.Add(OverlayCommand.Line(new Vector2(Width / 2f, (Height / 2f) - 8f), new Vector2(Width / 2f, (Height / 2f) + 8f), EngineColor.white, 2f));
        return list;
    }

    private static EngineTexture Checker()
    {
        var texture = new EngineTexture(8, 8) { filterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                // Whole-number division makes four squares of 4 by 4 texels: (5, 1) gives 1 + 0,
                // odd, so 215, and (5, 6) gives 1 + 1, even, so 255. Point filtering keeps the
                // edges between them sharp.
                byte v = (byte)(((x / 4) + (y / 4)) % 2 == 0 ? 255 : 215);
                texture.SetPixel(x, y, new Color32(v, v, v));
            }
        }

        texture.Apply();
        return texture;
    }

    // The road and its kerbs, merged into one static mesh with their colours baked in.
    private static EngineMesh Sidewalks()
    {
        // The road runs from z -10 to 590 and its top is at 0.02, just above the ground plane, so
        // the two surfaces do not fight over the same depth.
        var parts = new List<(EngineMesh, Matrix4x4, Color32)>
        {
            (PrimitiveMeshes.Get(PrimitiveType.Cube), Matrix4x4.CreateScale(8.5f, 0.02f, 600f) * Matrix4x4.CreateTranslation(0f, 0.01f, 290f), new Color32(88, 90, 96)),
        };
        for (int i = 0; i < 40; i++)
        {
            float z = 2f + (i * 14f);
            var kerb = new Color32(178, 176, 170);
            // Adding 6.8, half the length, makes the piece start at z: the second one runs from 16
            // to 29.6 and the next begins at 30, a gap of 0.4. The inner edge at 4.25 meets the
            // edge of the road.
            parts.Add((PrimitiveMeshes.Get(PrimitiveType.Cube), Matrix4x4.CreateScale(2.5f, 0.25f, 13.6f) * Matrix4x4.CreateTranslation(-5.5f, 0.125f, z + 6.8f), kerb));
            parts.Add((PrimitiveMeshes.Get(PrimitiveType.Cube), Matrix4x4.CreateScale(2.5f, 0.25f, 13.6f) * Matrix4x4.CreateTranslation(5.5f, 0.125f, z + 6.8f), kerb));
        }

        // All 81 boxes become one mesh, so the street is a single item in the list; the colours
        // have to travel with the parts because one material covers them all.
        return EngineMesh.Combine(parts);
    }
}
