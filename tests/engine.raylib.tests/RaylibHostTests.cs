/*
 * Runs small scenes through RaylibHost and judges them by the pixels of the screenshots. A typical
 * test resets the engine, builds objects, adds a QuitAfter that ends the loop after a few frames,
 * runs the host and then reads colours at places worked out from the layout or the camera. Engine
 * objects and render settings are shared state, so the tests reset the context before and after,
 * and Dispose puts the fog back. The font test uses no host and opens a hidden raylib window
 * itself.
 */
using System.Numerics;
using Lustrava.Engine.Effects;
using Lustrava.Engine.Raylib.Platform;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Timing;
using Lustrava.Engine.UI;
using Lustrava.Engine.Platform;
using Lustrava.Engine.UI.Pointer;
using EngineColor = Lustrava.Engine.Color;
using Image = Lustrava.Engine.UI.Image;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Lustrava.Engine.Raylib.Tests;

/// <summary>
/// Opens a real window when a display is there (Xvfb in CI) and checks the picture; without one,
/// checks the clear refusal instead, so the test means something on every machine.
/// </summary>
public sealed class RaylibHostTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so the pictures of two tests do not
    /// share a folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Ends the loop after a set number of updates and lets a test act inside a given frame. The
    /// callback runs before the quit check, so it is still called in the last frame; frames count
    /// from 1.
    /// </summary>
    private sealed class QuitAfter : Behaviour
    {
        public int Frames;
        public Action<int>? OnFrame;
        private int _n;

        protected override void Update()
        {
            _n++;
            OnFrame?.Invoke(_n);
            if (_n >= Frames) Application.Quit();
        }
    }

    [DisplayFact]
    public void Window_draws_scene_and_ui_takes_pointer_events_and_saves_a_screenshot()
    {
        EngineContext.Reset();
        var loop = new EngineLoop(new StopwatchClock());
        // Fog would tint the colours that are checked below. The setting outlives the test, which
        // is why Dispose turns it on again.
        RenderSettings.FogEnabled = false;

        MainCamera(new Vector3(0, 0, 5));
        var cube = new GameObject("cube");
        var mr = cube.AddComponent<MeshRenderer>();
        // Without gloss there is no highlight that could whiten the red at the picture's centre.
        mr.Material = new Material(new EngineColor(1f, 0.1f, 0.1f)) { Glossiness = 0 };
        cube.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);

        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var panel = new GameObject("panel", canvas.Transform);
        // The arguments are the anchor, the size and the offset from it. At a scale of a quarter
        // the panel covers pixels 10 to 60 both ways, so the probe at 100 units, pixel 25, is well
        // inside.
        panel.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(200, 200), new Vector2(40, 40));
        panel.AddComponent<Image>().Color = new EngineColor(0f, 1f, 0f);
        var buttonGo = new GameObject("button", canvas.Transform);
        // Anchored at the middle of the bottom edge and moved 100 units up, since Y grows
        // downwards.
        buttonGo.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(400, 160), new Vector2(0, -100));
        buttonGo.AddComponent<Image>().Color = new EngineColor(0f, 0f, 1f);
        var label = new GameObject("label", buttonGo.Transform);
        label.AddComponent<RectTransform>().Stretch();
        // Characters beyond ASCII, so the label also sends an umlaut and the euro sign through the
        // drawing of text.
        label.AddComponent<Label>().Text = "Ä OK €";
        var button = buttonGo.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        // The test does not create the folder "sub", so the host has to do it for the screenshot
        // to exist.
        var shot = Path.Combine(_folder.Path, "sub", "shot.png");
        var widths = new List<float>();
        var quit = new GameObject("quit").AddComponent<QuitAfter>();
        quit.Frames = 5;
        quit.OnFrame = n =>
        {
            // Queued during frame 2, delivered as frame 3 starts.
            if (n == 2)
            {
                var center = buttonGo.GetComponent<RectTransform>()!.GetScreenRect().Center;
                // Down and up at the same point make one click. The place is asked for here and
                // not before the run, when the screen size is not yet the window's.
                PointerInput.PointerDown(center);
                PointerInput.PointerUp(center);
            }
            widths.Add(TextMeasure.LineWidth("OK", 40, false));
        };

        using var host = new RaylibHost(270, 480) { ScreenshotPath = shot };

        host.Run(loop);

        Assert.True(loop.IsFinished);
        // The frame in which Quit is called is still drawn, so five updates give five frames.
        Assert.Equal(5, host.FramesDrawn);
        Assert.Equal(new Vector2(270, 480), Canvas.ScreenSize);
        Assert.Equal(1, clicks);
        // The real font measures, not the headless estimate, and it is put back afterwards.
        Assert.NotEqual(TextMeasure.Estimate("OK", 40, false), widths[0]);
        // Measuring goes through a shared hook; left in place after the run, it would change the
        // layout results of later tests without a window.
        Assert.Equal(TextMeasure.Estimate("OK", 40, false), TextMeasure.LineWidth("OK", 40, false));

        Assert.True(File.Exists(shot));
        var image = Rl.LoadImage(shot);
        // LoadImage returns native memory that the garbage collector does not free, hence the
        // finally block.
        try
        {
            Assert.Equal(270, image.Width);
            Assert.Equal(480, image.Height);
            var scale = canvas.ScaleFactor;
            var green = Rl.GetImageColor(image, (int)(100 * scale), (int)(100 * scale));
            Assert.Equal((0, 255, 0), (green.R, green.G, green.B));
            // The middle pixel of 270 x 480 shows the cube in front of the camera. It is lit, so
            // its red is given a range and not a value.
            var middle = Rl.GetImageColor(image, 135, 240);
            Assert.True(middle.R > 100 && middle.G < 60 && middle.B < 60, $"cube centre is {middle}");
            var sky = Rl.GetImageColor(image, 260, 10);
            Assert.True(sky.B > sky.R && sky.B > 150, $"sky is {sky}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        EngineContext.Reset();
    }

    /// <summary>
    /// Places a coloured box by its offset from the parent's top left corner, in reference units.
    /// The Image is returned so that a caller can set masking or fill on it.
    /// </summary>
    private static Image Box(Transform parent, string name, Vector2 at, Vector2 size, EngineColor color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, size, at);
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    [DisplayFact]
    public void A_mask_cuts_what_is_drawn_below_it_unless_it_is_unmaskable_and_a_fill_stays_inside_it()
    {
        EngineContext.Reset();
        var loop = new EngineLoop(new StopwatchClock());
        // 270 x 480 pixels show the 1080 x 1920 reference at a quarter: the window spans pixels 50 to 150.
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        // The window itself is fully transparent; it is there for its rectangle, not for its
        // colour.
        var window = Box(canvas.Transform, "window", new Vector2(200, 200), new Vector2(400, 400), EngineColor.Clear);
        window.GameObject.AddComponent<RectMask>();
        // Starts 200 units left of the window and is 800 wide, so it spans pixels 0 to 200 and
        // sticks out on both sides of the mask. Its rows are 50 to 75.
        Box(window.Transform, "cut", new Vector2(-200, 0), new Vector2(800, 100), new EngineColor(1f, 0f, 0f));
        // As wide as the box above but exempt from the mask, in rows 100 to 125.
        Box(window.Transform, "whole", new Vector2(-200, 200), new Vector2(800, 100), new EngineColor(0f, 0f, 1f)).Maskable = false;
        // Half of 800 units fills pixels 0 to 100, and the mask leaves 50 to 150, so green may
        // show only from 50 to 100, in rows 125 to 140.
        Box(window.Transform, "gauge", new Vector2(-200, 300), new Vector2(800, 60), new EngineColor(0f, 1f, 0f)).FillAmount = 0.5f;
        // A sibling after the window, in rows 250 to 275, to show that the clipping ends with the
        // masked part.
        Box(canvas.Transform, "after", new Vector2(0, 1000), new Vector2(1080, 100), new EngineColor(1f, 1f, 0f));
        new GameObject("quit").AddComponent<QuitAfter>().Frames = 3;

        var shot = _folder.File("mask.png");
        using var host = new RaylibHost(270, 480) { ScreenshotPath = shot };
        host.Run(loop);

        var image = Rl.LoadImage(shot);
        try
        {
            (byte R, byte G, byte B) At(int x, int y)
            {
                var c = Rl.GetImageColor(image, x, y);
                return (c.R, c.G, c.B);
            }

            // Row 62 lies inside the red box; pixel 100 is within the mask, while 25 and 175 are
            // inside the box but outside the mask.
            Assert.Equal((255, 0, 0), At(100, 62));
            Assert.NotEqual((255, 0, 0), At(25, 62));
            Assert.NotEqual((255, 0, 0), At(175, 62));
            Assert.Equal((0, 0, 255), At(25, 112));
            Assert.Equal((0, 0, 255), At(175, 112));
            // Pixel 75 is both filled and inside the mask, 25 is filled but masked away, and 125
            // is inside the mask but past the fill. A fill measured on the clipped part and not on
            // the whole box would turn this around.
            Assert.Equal((0, 255, 0), At(75, 132));
            Assert.NotEqual((0, 255, 0), At(25, 132));
            Assert.NotEqual((0, 255, 0), At(125, 132));
            // What comes after the masked part is drawn whole again.
            Assert.Equal((255, 255, 0), At(10, 262));
            Assert.Equal((255, 255, 0), At(260, 262));
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        EngineContext.Reset();
    }

    [DisplayFact]
    public void Window_draws_text_meshes_from_their_front_and_live_particles()
    {
        EngineContext.Reset();
        var loop = new EngineLoop(new StopwatchClock());
        RenderSettings.FogEnabled = false;
        MainCamera(new Vector3(0, 0, 6));

        // Yellow digits on the left, read from the front; a magenta back-facing copy on top of it must not show.
        var front = new GameObject("front");
        // Left of the middle, so the left half of the picture is counted for the text and the
        // right half for the particles.
        front.Transform.Position = new Vector3(-1.2f, 0, 0);
        front.AddComponent(new TextMesh3D { Text = "$8", Color = new EngineColor(1f, 0.9f, 0f), CharacterSize = 1.6f, Bold = true });
        var back = new GameObject("back");
        // Half a unit nearer to the camera than the yellow text and turned by half a circle: if
        // back faces were drawn, magenta would cover the yellow.
        back.Transform.Position = new Vector3(-1.2f, 0, 0.5f);
        back.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        back.AddComponent(new TextMesh3D { Text = "$8", Color = new EngineColor(1f, 0f, 1f), CharacterSize = 1.6f, Bold = true });

        var sparks = new GameObject("sparks");
        sparks.Transform.Position = new Vector3(1.4f, 0, 0);
        // One burst of 60 that stand still and outlive the test, without further emission or
        // fading, so the picture does not depend on how long the frames take.
        var ps = sparks.AddComponent(new ParticleSystem
        {
            BurstCount = 60,
            EmissionRate = 0,
            Duration = 100,
            StartSpeedMin = 0,
            StartSpeedMax = 0,
            StartLifetimeMin = 100,
            StartLifetimeMax = 100,
            StartSizeMin = 0.4f,
            StartSizeMax = 0.4f,
            EmitRadius = 0.6f,
            FadeOutShare = 0,
        });
        ps.StartColors.Add(new EngineColor(0f, 1f, 1f));
        var quit = new GameObject("quit").AddComponent<QuitAfter>();
        quit.Frames = 4;

        var shot = _folder.File("fx.png");
        using var host = new RaylibHost(270, 480) { ScreenshotPath = shot };
        host.Run(loop);

        var image = Rl.LoadImage(shot);
        try
        {
            // Counts matching pixels in the columns from x0 up to but not including x1. The rows
            // 150 to 329 enclose the middle of the picture, where text and particles are.
            int Count(int x0, int x1, Func<Raylib_cs.Color, bool> match)
            {
                var n = 0;
                for (var y = 150; y < 330; y++)
                    for (var x = x0; x < x1; x++)
                        if (match(Rl.GetImageColor(image, x, y))) n++;
                return n;
            }
            // Counts and not single probes, because the strokes and the scattered particles have
            // no place that is sure to be covered.
            var yellow = Count(0, 135, c => c.R > 200 && c.G > 170 && c.B < 80);
            // Searched over the full width, so even a single magenta pixel fails the test.
            var magenta = Count(0, 270, c => c.R > 150 && c.B > 150 && c.G < 80);
            var cyan = Count(135, 270, c => c.G > 150 && c.B > 150 && c.R < 60);
            Assert.True(yellow > 300, $"{yellow} text pixels");
            Assert.Equal(0, magenta);
            Assert.True(cyan > 300, $"{cyan} particle pixels");
            // The text is unlit and keeps its colour exactly somewhere inside the strokes.
            Assert.True(Count(0, 135, c => c.R == 255 && c.G == 230 && c.B == 0) > 20);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        EngineContext.Reset();
    }

    [DisplayFact]
    public void Identical_cubes_drawn_as_one_instanced_call_all_show_over_a_ground_with_the_sky_above()
    {
        EngineContext.Reset();
        var loop = new EngineLoop(new StopwatchClock());
        RenderSettings.FogEnabled = false;
        // One colour for the three parts of the sky, so a probe does not depend on its height in
        // the picture.
        RenderSettings.Sky = new SkyMaterial(new EngineColor(0f, 0f, 1f), new EngineColor(0f, 0f, 1f), new EngineColor(0f, 0f, 1f));
        var cam = MainCamera(new Vector3(0, 0, 12));

        // Made before the cubes, so an unsorted renderer would draw it first; it lies below them.
        var ground = new GameObject("ground");
        ground.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(new EngineColor(0f, 1f, 0f)) { Glossiness = 0 } });
        ground.Transform.Position = new Vector3(0, -5f, 0);
        ground.Transform.LocalScale = new Vector3(400, 1, 400);

        var red = new Material(new EngineColor(1f, 0.1f, 0.1f)) { Glossiness = 0 };
        var centres = new List<Vector3>();
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 5; col++)
            {
                // Columns from -2.4 to 2.4 and rows from 3 down to -3. The cubes are 0.7 wide and
                // 1.2 or 2 apart, so they do not overlap and a missing one leaves a gap.
                var p = new Vector3(-2.4f + 1.2f * col, 3f - 2f * row, 0);
                var cube = new GameObject($"cube{row}{col}");
                // Each its own material object with the same values: they still share one call.
                cube.AddComponent(new MeshRenderer { Material = red.Clone() });
                cube.Transform.Position = p;
                cube.Transform.LocalScale = new Vector3(0.7f);
                // Kept so that each cube can be looked up in the picture later.
                centres.Add(p);
            }
        var quit = new GameObject("quit").AddComponent<QuitAfter>();
        quit.Frames = 4;

        var shot = _folder.File("instanced.png");
        var host = new RaylibHost(270, 480) { ScreenshotPath = shot };
        host.Run(loop);
        // The ground and the twenty cubes as one batch make two calls, with room for one more.
        // Drawn one by one, the cubes alone would need twenty.
        Assert.InRange(host.LastDrawCalls, 2, 3);

        var image = Rl.LoadImage(shot);
        try
        {
            var camera = cam.GetComponent<Camera>()!;
            // The test's own projection, built from the camera's settings with the window's
            // aspect, to find the pixel of a world point.
            var vp = Matrix4x4.CreateLookAt(cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward, Vector3.UnitY) *
                     Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180, 270f / 480f, camera.NearClip, camera.FarClip);
            foreach (var c in centres)
            {
                var clip = Vector4.Transform(new Vector4(c, 1), vp);
                // Clip coordinates from -1 to 1 become pixels from 0 to 270; a cube at x = 0 lands
                // on column 135. Y is turned round because the picture counts its rows from the
                // top.
                var x = (int)((clip.X / clip.W + 1) / 2 * 270);
                var y = (int)((1 - clip.Y / clip.W) / 2 * 480);
                var px = Rl.GetImageColor(image, x, y);
                Assert.True(px.R > 100 && px.G < 80 && px.B < 80, $"cube at {c} (pixel {x},{y}) is {px}");
            }
            // Five rows from the top lies above the cubes and five from the bottom below them, so
            // these probes see only sky and ground.
            var sky = Rl.GetImageColor(image, 135, 5);
            Assert.True(sky.B > 200 && sky.R < 40 && sky.G < 40, $"sky is {sky}");
            var floor = Rl.GetImageColor(image, 135, 475);
            Assert.True(floor.G > 100 && floor.R < 80 && floor.B < 80, $"ground is {floor}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        EngineContext.Reset();
    }

    [DisplayFact]
    public void Under_a_scene_cover_the_picture_below_it_is_kept_and_only_what_is_above_is_drawn_again()
    {
        EngineContext.Reset();
        var loop = new EngineLoop(new StopwatchClock());
        RenderSettings.FogEnabled = false;
        MainCamera(new Vector3(0, 0, 5));
        var cube = new GameObject("cube");
        var material = new Material(new EngineColor(1f, 0.1f, 0.1f)) { Glossiness = 0 };
        cube.AddComponent(new MeshRenderer { Material = material });
        cube.Transform.LocalScale = new Vector3(1.5f);

        // 270 x 480 pixels show the 1080 x 1920 reference at a quarter.
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        // Created before the panel and therefore below it: pixels 10 to 60, under the cover.
        var under = Box(canvas.Transform, "under", new Vector2(40, 40), new Vector2(200, 200), new EngineColor(0f, 1f, 0f));
        var panel = new GameObject("panel", canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        var dim = new GameObject("dim", panel.Transform);
        dim.AddComponent<RectTransform>().Stretch();
        dim.AddComponent<Image>().Color = new EngineColor(0f, 0f, 0f, 0.5f);
        // Marks the dimming layer as the cover. "above" follows it as a sibling and so is drawn
        // over it, at pixels 200 to 250.
        dim.AddComponent<SceneCover>();
        var above = Box(panel.Transform, "above", new Vector2(800, 40), new Vector2(200, 200), EngineColor.White);
        // The cover has to come during the run, after the open scene has been drawn and
        // photographed.
        panel.SetActive(false);

        var shots = new[] { _folder.File("open.png"), _folder.File("covered.png"), _folder.File("after.png") };
        var draws = new List<int>();
        // Declared before the callback that uses it, but made only after the scene; it is set by
        // the time Run brings the first update.
        RaylibHost? host = null;
        var quit = new GameObject("quit").AddComponent<QuitAfter>();
        quit.Frames = 8;
        quit.OnFrame = n =>
        {
            // Updates come before drawing, so this is the count of the frame before.
            draws.Add(host!.LastDrawCalls);
            // The plan: picture of the open scene in frame 2, cover on in 3, changes and second
            // picture in 5, cover off in 6, third picture in 7. Frame 4 is left alone, so one
            // fully covered frame passes before anything changes.
            switch (n)
            {
                case 2:
                    host.RequestScreenshot(shots[0]);
                    break;
                case 3:
                    panel.SetActive(true);
                    break;
                case 5:
                    // Changes under the cover do not show; changes above it do.
                    material.Color = new EngineColor(0.1f, 0.1f, 1f);
                    under.Color = new EngineColor(1f, 0f, 1f);
                    above.Color = new EngineColor(1f, 1f, 0f);
                    host.RequestScreenshot(shots[1]);
                    break;
                case 6:
                    panel.SetActive(false);
                    break;
                case 7:
                    host.RequestScreenshot(shots[2]);
                    break;
            }
        };

        host = new RaylibHost(270, 480);
        using var _ = host;
        host.Run(loop);

        // draws[n] is frame n's count, read in frame n + 1: the scene is drawn once as the cover comes, then not until it goes.
        Assert.True(draws[3] > 0 && draws[4] == 0 && draws[5] == 0 && draws[6] > 0, "mesh draws per frame: " + string.Join(", ", draws));
        // Read only after the run, when the host has written the three files.
        var picture = shots.Select(Rl.LoadImage).ToArray();
        try
        {
            RlColor At(int shot, int x, int y) => Rl.GetImageColor(picture[shot], x, y);
            var open = At(0, 135, 240);
            var covered = At(1, 135, 240);
            Assert.True(open.R > 150 && open.B < 60, $"cube before the cover is {open}");
            // The red cube of the moment the cover came, under the cover's half black, not the blue one of now.
            Assert.InRange(covered.R, open.R / 2 - 6, open.R / 2 + 6);
            // Blue here would mean that the scene was drawn again with the material's new colour.
            Assert.True(covered.B < 40, $"cube under the cover is {covered}");
            // The old green, 255, under half black gives about 128. The magenta set in frame 5
            // must not show yet.
            Assert.Equal((0, 128, 0), Rgb(At(1, 35, 35)), new RgbNear(4));
            // Above the cover, so its change to yellow shows at once and undimmed.
            Assert.Equal((255, 255, 0), Rgb(At(1, 225, 35)), new RgbNear(2));
            var after = At(2, 135, 240);
            // With the cover gone, the changes made beneath it become visible.
            Assert.True(after.B > 150 && after.R < 60, $"cube after the cover is {after}");
            Assert.Equal((255, 0, 255), Rgb(At(2, 35, 35)), new RgbNear(2));
        }
        finally
        {
            foreach (var image in picture) Rl.UnloadImage(image);
        }
        EngineContext.Reset();
    }

    /// <summary>
    /// Leaves out alpha, which the colour checks do not look at.
    /// </summary>
    private static (int R, int G, int B) Rgb(RlColor c) => (c.R, c.G, c.B);

    /// <summary>
    /// Equality with a tolerance for each channel, to allow for rounding in blending: with 4, (0,
    /// 126, 0) still counts as (0, 128, 0), but (0, 123, 0) does not.
    /// </summary>
    private sealed class RgbNear(int tolerance) : IEqualityComparer<(int R, int G, int B)>
    {
        public bool Equals((int R, int G, int B) a, (int R, int G, int B) b) =>
            Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

        /// <summary>
        /// Colours that count as equal must have the same hash, and with a tolerance neighbouring
        /// values do; a constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode((int R, int G, int B) obj) => 0;
    }

    /// <summary>
    /// Solid surfaces and the sky are drawn without blending: a see-through surface drawn after them
    /// must still blend, the UI over them too, and the sky keep its colour exactly where nothing covers it.
    /// </summary>
    [DisplayFact]
    public void See_through_surfaces_and_the_ui_still_blend_over_the_opaque_scene_and_the_sky()
    {
        EngineContext.Reset();
        var loop = new EngineLoop(new StopwatchClock());
        RenderSettings.FogEnabled = false;
        var skyColor = new EngineColor(0.2f, 0.4f, 0.6f);
        // The same colour throughout, so the blended values below can be worked out for any place
        // in the sky.
        RenderSettings.Sky = new SkyMaterial(skyColor, skyColor, skyColor);
        var cam = MainCamera(new Vector3(0, 0, 8));

        // A solid red block on the left; a half see-through blue one in front of its right half and past it.
        var solid = new GameObject("solid");
        // Unlit, so the pixel is the material's colour itself and can be compared exactly.
        solid.AddComponent(new MeshRenderer { Material = new Material(new EngineColor(1f, 0f, 0f)) { Unlit = true } });
        solid.Transform.Position = new Vector3(-0.8f, 0, 0);
        solid.Transform.LocalScale = new Vector3(1.6f, 1.6f, 0.2f);
        var glass = new GameObject("glass");
        glass.AddComponent(new MeshRenderer { Material = new Material(new EngineColor(0f, 0f, 1f).WithAlpha(0.5f)) { Unlit = true } });
        // Spans x from -0.4 to 1.2, while the block ends at 0, so one part lies over red and the
        // other over the sky. It is nearer to the camera and so must blend with what is behind it.
        glass.Transform.Position = new Vector3(0.4f, 0, 1f);
        glass.Transform.LocalScale = new Vector3(1.6f, 1.6f, 0.2f);

        // A half see-through white strip of UI across the bottom.
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var strip = new GameObject("strip", canvas.Transform);
        var rt = strip.AddComponent<RectTransform>();
        // Anchors from 0.9 to 1 with no extra size make the strip the bottom tenth, pixel rows 432
        // to 480.
        rt.AnchorMin = new Vector2(0, 0.9f);
        rt.AnchorMax = new Vector2(1, 1);
        rt.SizeDelta = Vector2.Zero;
        strip.AddComponent<Image>().Color = new EngineColor(1f, 1f, 1f).WithAlpha(0.5f);

        var quit = new GameObject("quit").AddComponent<QuitAfter>();
        quit.Frames = 4;
        var shot = _folder.File("blend.png");
        using var host = new RaylibHost(270, 480) { ScreenshotPath = shot };
        host.Run(loop);

        var image = Rl.LoadImage(shot);
        try
        {
            var camera = cam.GetComponent<Camera>()!;
            var vp = Matrix4x4.CreateLookAt(cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward, Vector3.UnitY) *
                     Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180, 270f / 480f, camera.NearClip, camera.FarClip);
            // Projects a point on the front of an object to its pixel. The fronts are at z = 0.1
            // for the block and 1.1 for the glass, half their depth of 0.2 before their centres.
            RlColor At(Vector3 world)
            {
                var clip = Vector4.Transform(new Vector4(world, 1), vp);
                return Rl.GetImageColor(image, (int)((clip.X / clip.W + 1) / 2 * 270), (int)((1 - clip.Y / clip.W) / 2 * 480));
            }
            var red = At(new Vector3(-1.3f, 0, 0.1f));
            var overRed = At(new Vector3(-0.1f, 0, 1.1f));
            var overSky = At(new Vector3(0.9f, 0, 1.1f));
            var sky = Rl.GetImageColor(image, 135, 20);
            var stripOverSky = Rl.GetImageColor(image, 135, 470);
            Assert.Equal((255, 0, 0), (red.R, red.G, red.B));
            // 0.2, 0.4 and 0.6 of 255 are 51, 102 and 153; an exact match shows that nothing was
            // blended into the open sky.
            Assert.Equal((51, 102, 153), (sky.R, sky.G, sky.B));
            // Half blue over red is about (128, 0, 128). Pure blue would mean no blending.
            Assert.True(overRed.R is > 100 and < 160 && overRed.G < 10 && overRed.B is > 100 and < 160, $"blue over red is {overRed}");
            // Half of the sky plus half blue: about (26, 51, 204).
            Assert.True(overSky.R is > 15 and < 40 && overSky.G is > 40 and < 62 && overSky.B is > 190 and < 215, $"blue over the sky is {overSky}");
            // Half white over the sky: about (153, 179, 204).
            Assert.True(stripOverSky.R is > 140 and < 165 && stripOverSky.G is > 168 and < 190 && stripOverSky.B is > 193 and < 215, $"the strip over the sky is {stripOverSky}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        EngineContext.Reset();
    }

    /// <summary>
    /// The ground and other large, faintly glossy surfaces are lit at their corners: their light and
    /// fog must come out as the per-pixel form's, near and far.
    /// </summary>
    [DisplayTheory]
    [InlineData(0.05f)]
    [InlineData(0.6f)]
    public void A_large_plane_is_lit_and_fogged_alike_whether_lit_per_pixel_or_at_its_corners(float gloss)
    {
        EngineContext.Reset();
        var loop = new EngineLoop(new StopwatchClock());
        RenderSettings.FogEnabled = true;
        // Fog and ground share no channel, magenta against green, so a probe tells at once which
        // of the two it sees.
        RenderSettings.FogColor = new EngineColor(1f, 0f, 1f);
        RenderSettings.FogStart = 10;
        RenderSettings.FogEnd = 60;
        MainCamera(new Vector3(0, 3, 0));
        var ground = new GameObject("ground");
        // The gloss is the only difference between the two cases, and both must meet the same
        // limits below.
        ground.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(new EngineColor(0f, 1f, 0f)) { Glossiness = gloss } });
        ground.Transform.Position = new Vector3(0, -1f, -150);
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        var quit = new GameObject("quit").AddComponent<QuitAfter>();
        quit.Frames = 3;
        var shot = _folder.File("plane.png");
        using var host = new RaylibHost(270, 480) { ScreenshotPath = shot };
        host.Run(loop);
        var image = Rl.LoadImage(shot);
        try
        {
            // Just below the horizon the ground lies past the fog's end; at the bottom, nearer than its start.
            var far = Rl.GetImageColor(image, 135, 252);
            // The camera looks level, so the horizon is at row 240: row 252 lies just under it,
            // and row 478 shows the ground closest to the camera.
            var near = Rl.GetImageColor(image, 135, 478);
            Assert.True(far.R > 200 && far.B > 200 && far.G < 60, $"far ground is {far}");
            Assert.True(near.G > 120 && near.R < 60 && near.B < 60, $"near ground is {near}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        EngineContext.Reset();
    }

    /// <summary>
    /// The fonts' glyphs are made on threads of their own while the window opens: they must come out
    /// as raylib's own loading makes them, and a font that is not there falls back.
    /// </summary>
    [DisplayFact]
    public void Fonts_made_beside_the_window_match_raylibs_own_loading_and_a_missing_one_falls_back()
    {
        // Prepared before any window exists, as the glyph work needs none; the bold path is wrong
        // on purpose.
        var prepared = Lustrava.Engine.Raylib.UI.FontSet.Prepare(Lustrava.Engine.Raylib.UI.FontSet.RegularPath, "/nonexistent/bold.ttf");
        // Raylib reads the flags when it opens the window, so they have to be set first. A window
        // is needed even though nothing is shown, because the font atlas is a texture.
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Rl.InitWindow(64, 64, "fonts");
        try
        {
            // Declared inside the try block, so it is disposed before the finally closes the
            // window and takes the graphics context with it.
            using var fonts = new Lustrava.Engine.Raylib.UI.FontSet(prepared);
            var codepoints = Lustrava.Engine.Raylib.UI.FontSet.Codepoints();
            // The reference: the same file, the same code points and a base size of 64, loaded by
            // raylib alone. A change of the size in FontSet has to be followed here.
            var own = Rl.LoadFontEx(Lustrava.Engine.Raylib.UI.FontSet.RegularPath, 64, codepoints, codepoints.Length);
            try
            {
                // A missing bold face alone does not count as a fallback; the missing regular one
                // further down does.
                Assert.False(fonts.IsFallback);
                Assert.Equal((own.BaseSize, own.GlyphCount, own.GlyphPadding), (fonts.Regular.BaseSize, fonts.Regular.GlyphCount, fonts.Regular.GlyphPadding));
                Assert.Equal((own.Texture.Width, own.Texture.Height), (fonts.Regular.Texture.Width, fonts.Regular.Texture.Height));
                foreach (var c in codepoints)
                {
                    // Compares the placement, advance and image format of each glyph, since one
                    // wrong offset would shift text without changing the totals above.
                    var (a, b) = (Rl.GetGlyphInfo(own, c), Rl.GetGlyphInfo(fonts.Regular, c));
                    Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width, a.Image.Height, a.Image.Format),
                        (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX, b.Image.Width, b.Image.Height, b.Image.Format));
                    // The same rectangle in the atlas, so the packing agrees too and not just the
                    // glyphs.
                    Assert.Equal(Rl.GetGlyphAtlasRec(own, c), Rl.GetGlyphAtlasRec(fonts.Regular, c));
                }
                Assert.Equal(Rl.MeasureTextEx(own, "Ä OK € Привет", 40, 0), Rl.MeasureTextEx(fonts.Regular, "Ä OK € Привет", 40, 0));
                // A bold face that is not there: the regular one serves for both.
                Assert.Equal(fonts.Regular.Texture.Id, fonts.Bold.Texture.Id);
            }
            finally
            {
                // Released while the window is still open, because unloading also frees its
                // texture.
                Rl.UnloadFont(own);
            }

            // With both files missing the set must still be usable and say that it has fallen
            // back.
            using var missing = new Lustrava.Engine.Raylib.UI.FontSet("/nonexistent/regular.ttf", "/nonexistent/bold.ttf");
            Assert.True(missing.IsFallback);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    /// <summary>The scene's camera at <paramref name="position"/>, looking down -Z.</summary>
    private static GameObject MainCamera(Vector3 position)
    {
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = position;
        return cam;
    }

    /// <summary>
    /// xunit calls this after a failed test as well, so a test that stopped half-way does not leave
    /// the fog off for the next one.
    /// </summary>
    public void Dispose()
    {
        RenderSettings.FogEnabled = true;
        _folder.Dispose();
    }
}
