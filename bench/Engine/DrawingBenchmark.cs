/*
 * Times one scene drawn in two ways and compares the medians. RunAsync alternates Bare, which
 * issues the drawing calls itself, with Engine, which builds the scene as engine objects and ticks
 * the host. Each opens its own window and disposes it before returning, so the two do not compete
 * for the display. Spot and Tint feed both sides, but the camera, light, UI grid and colours are
 * written out in each method, so a change to one must be made in the other or the ratio compares
 * different work.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Color = Scalo.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Scalo.Bench.Engine;

/// <summary>
/// Frame time of the engine drawing a scene of N lit primitive renderers and M UI elements in its window, against a
/// bare loop that makes the same drawing-library calls itself (same meshes, material, UI rectangles and labels), in
/// the same run and window size. Rounds alternate bare and engine runs; prints medians, the ratio and the bytes the
/// engine allocates per frame in steady state. Needs a display (run under xvfb-run).
/// Arguments: [primitives (2000)] [ui elements (300)] [frames per round (300)] [rounds (3)].
/// </summary>
public sealed class DrawingBenchmark : IPlainBenchmark
{
    /// <inheritdoc />
    public string Name => "Drawing";

    /// <inheritdoc />
    public string Description => "window: N primitives + M UI elements, engine frame vs bare drawing-library loop (ms/frame, ratio, bytes/frame)";

    private const int Width = 1280, Height = 720;

    /// <inheritdoc />
    public Task<int> RunAsync(string[] args)
    {
        // Arguments are positional, so setting a later one means giving those before it. Frames
        // and rounds must be at least 1: both methods divide by frames, and Median reads an
        // element of a list that has one entry per round.
        int primitives = args.Length > 0 ? int.Parse(args[0]) : 2000;
        int elements = args.Length > 1 ? int.Parse(args[1]) : 300;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 300;
        int rounds = args.Length > 3 ? int.Parse(args[3]) : 3;
        if (!RaylibWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("Drawing: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            // Result 2 tells the caller that nothing was measured; a finished run returns 0.
            return Task.FromResult(2);
        }

        var bare = new List<double>();
        var engine = new List<double>();
        long bytesPerFrame = 0;
        for (int r = 0; r < rounds; r++)
        {
            bare.Add(Bare(primitives, elements, frames));
            var (ms, bytes) = Engine(primitives, elements, frames);
            engine.Add(ms);
            // The maximum is kept rather than a median, so a single round that allocates still
            // shows in the report.
            bytesPerFrame = Math.Max(bytesPerFrame, bytes);
        }
        double b = Median(bare), e = Median(engine);
        Console.WriteLine($"Drawing: {primitives} primitives + {elements} UI elements, {Width}x{Height}, {frames} frames x {rounds} rounds");
        Console.WriteLine($"  bare loop   : {b:F3} ms/frame (rounds: {string.Join(", ", bare.Select(x => x.ToString("F3")))})");
        Console.WriteLine($"  engine      : {e:F3} ms/frame (rounds: {string.Join(", ", engine.Select(x => x.ToString("F3")))})");
        Console.WriteLine($"  ratio       : {e / b:F3} (engine / bare)");
        Console.WriteLine($"  allocations : {bytesPerFrame} bytes/frame in steady state (engine, worst round)");
        return Task.FromResult(0);
    }

    /// <summary>
    /// Sorts a copy, because the caller prints the rounds in the order they ran. With an even count
    /// it takes the upper of the two middle values: four rounds give index 2, the third smallest.
    /// The list must not be empty.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>
    /// Fills rows of 50 along x, four rows high, then moves back one layer per 200 objects. The
    /// divisions are on integers, so i = 1999 gives column 49, row 3 and layer 9, which is (28.8,
    /// 3.6, 18.5).
    /// </summary>
    private static Vector3 Spot(int i) => new((i % 50 - 25) * 1.2f, (i / 50 % 4) * 1.2f, 5 + i / 200 * 1.5f);

    /// <summary>
    /// Spreads colours by index without a random source, so both sides get the same ones. For i =
    /// 10 the channels are 115, 145 and 20, each over 255.
    /// </summary>
    private static Color Tint(int i) => new((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, (i * 53 % 255) / 255f);

    // The same calls the engine's window host makes, written out by hand.
    private static unsafe double Bare(int primitives, int elements, int frames)
    {
        using var window = new RaylibWindow(Width, Height, "bare");
        var shaderMaterial = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(BareShader.Vertex, BareShader.Fragment);
        shaderMaterial.Shader = shader;
        // Uniform locations are looked up once here, so the timed loop pays only for setting the
        // values.
        int dirLoc = Raylib.GetShaderLocation(shader, "lightDir"), colLoc = Raylib.GetShaderLocation(shader, "lightColor"), ambLoc = Raylib.GetShaderLocation(shader, "ambient");
        // The very meshes the engine draws (the library's own sphere is not indexed and would cost more).
        var cube = PrimitiveMeshes.Build(PrimitiveType.Box);
        var sphere = PrimitiveMeshes.Build(PrimitiveType.Sphere);
        // The same font file as the engine's default. Null with a count of 0 loads the library's
        // default character set; glyphs are rasterized at 48 and scaled down to 16 when drawn.
        var font = Raylib.LoadFontEx(Scalo.Engine.UI.Font.Default.RegularPath, 48, null, 0);
        // Label texts are built ahead so that the frame loop creates no strings.
        var labels = new string[10];
        for (int i = 0; i < 10; i++) labels[i] = "Label " + i;
        var positions = new Vector3[primitives];
        var colors = new RlColor[primitives];
        for (int i = 0; i < primitives; i++)
        {
            positions[i] = Spot(i);
            var (r, g, b, a) = Tint(i).ToBytes();
            colors[i] = new RlColor(r, g, b, a);
        }
        // The engine's camera at (0, 6, -10) looking at (0, 0, 20) and its light, mirrored into drawing space by hand.
        var camera = new Camera3D(new Vector3(0, 6, 10), new Vector3(0, 0, -20), Vector3.UnitY, 60, Raylib_cs.CameraProjection.Perspective);
        // The engine's sun points along (0.3, -1, 0.5). Drawing space has z reversed, hence -0.5
        // here, as with the camera above and the positions below.
        var dir = Vector3.Normalize(new Vector3(0.3f, -1, -0.5f));
        var light = new Vector3(1f);
        var ambient = new Vector3(0.35f);
        double total = 0;
        // The 30 frames with negative numbers are drawn in full but left out of the total, so
        // first-use costs do not count.
        for (int f = -30; f < frames; f++)
        {
            long start = Stopwatch.GetTimestamp();
            window.BeginFrame();
            Raylib.ClearBackground(new RlColor(140, 190, 240, 255));
            Raylib.BeginMode3D(camera);
            Raylib.SetShaderValue(shader, dirLoc, &dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, colLoc, &light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, ambLoc, &ambient, ShaderUniformDataType.Vec3);
            for (int i = 0; i < primitives; i++)
            {
                // Maps[0] is the diffuse map, whose colour the library uploads as colDiffuse on
                // each DrawMesh. The one material is therefore recoloured before each draw.
                shaderMaterial.Maps[0].Color = colors[i];
                // System.Numerics keeps the translation in the fourth row, while the library
                // expects it in the fourth column, so without the transpose the objects would not
                // be placed correctly.
                var m = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(positions[i].X, positions[i].Y, -positions[i].Z));
                Raylib.DrawMesh(i % 2 == 0 ? cube : sphere, shaderMaterial, m);
            }
            Raylib.EndMode3D();
            for (int i = 0; i < elements; i++)
            {
                // A grid of 20 columns, 62 by 46 pixels per cell: i = 25 lands at (320, 56). The
                // default 300 elements make 15 rows ending at y = 694, inside the window; many
                // more would run off its bottom edge.
                int x = 10 + i % 20 * 62, y = 10 + i / 20 * 46;
                if (i % 3 == 2) Raylib.DrawTextEx(font, labels[i % 10], new Vector2(x, y), 16, 0, RlColor.Black);
                else Raylib.DrawRectangle(x, y, 56, 40, new RlColor(200, 200, 210, 220));
            }
            window.EndFrame();
            if (f >= 0) total += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // These need the graphics context, so they run before the window is disposed at the end of
        // the method.
        Raylib.UnloadFont(font);
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadShader(shader);
        return total / frames;
    }

    /// <summary>
    /// Builds the scene through the engine's own objects, warms it up, then times whole ticks. The
    /// bed is declared before the window, so the window is disposed first.
    /// </summary>
    private static (double Ms, long BytesPerFrame) Engine(int primitives, int elements, int frames)
    {
        using var bed = new EngineTestBed();
        using var window = new RaylibWindowHost();
        var host = bed.Host;
        host.UseWindow(window, new WindowOptions("engine", Width, Height));
        var cam = host.CreateObject("Main Camera").AddComponent<Camera>();
        cam.ClearColor = Color.FromBytes(140, 190, 240);
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.LookAt(new Vector3(0, 0, 20));
        var sun = host.CreateObject("Sun");
        sun.AddComponent<Light>();
        // Only the direction matters to the match: from the origin this target gives the vector
        // that Bare mirrors in z.
        sun.Transform.LookAt(new Vector3(0.3f, -1, 0.5f));
        for (int i = 0; i < primitives; i++)
        {
            var o = host.CreateObject("p");
            o.Transform.Position = Spot(i);
            var r = o.AddComponent<PrimitiveRenderer>();
            r.Primitive = i % 2 == 0 ? PrimitiveType.Box : PrimitiveType.Sphere;
            r.Color = Tint(i);
        }
        var canvas = UiBuilder.Canvas(host, "Canvas");
        for (int i = 0; i < elements; i++)
        {
            float x = 10 + i % 20 * 62, y = 10 + i / 20 * 46;
            RectTransform rt;
            if (i % 3 == 2)
            {
                var label = UiBuilder.Label("Label", canvas, "Label " + (i % 10), 16, TextAnchor.UpperLeft);
                rt = label.RectTransform;
            }
            else rt = UiBuilder.Panel("Panel", canvas, Color.FromBytes(200, 200, 210, 220)).RectTransform;
            // The offset is taken from the top left corner (0, 1) with y pointing up, so y is
            // negated to match the bare loop's downward pixels. Labels and panels get the same 56
            // by 40 box.
            rt.SetFixed(new Vector2(0, 1), new Vector2(x, -y), new Vector2(56, 40), new Vector2(0, 1));
        }
        bed.Start();
        bed.Step(200); // warm-up: JIT tiers, atlases, list growth
        // Clears garbage from building the scene, so that collecting it is less likely to fall
        // inside the timed frames.
        GC.Collect();
        long start = Stopwatch.GetTimestamp();
        double draw = 0;
        long bytes0 = 0;
        for (int f = 0; f < frames; f++)
        {
            // Allocations are counted over the second half, when every list and cache has reached its size.
            if (f == frames / 2) bytes0 = GC.GetAllocatedBytesForCurrentThread();
            // The clock is manual, so it must be moved before each tick for the frame to see time
            // pass.
            bed.Clock.Advance(0.02);
            host.Tick();
            draw += window.LastDrawSeconds;
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        // Divides by the frames actually counted: 301 frames start counting at 150 and cover 151.
        // Max avoids dividing by zero when frames is 0. The division is on integers, so less than
        // one byte per frame prints as 0, and only this thread's allocations are included.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / Math.Max(1, frames - frames / 2);
        Console.WriteLine($"    engine round: {ms:F3} ms/frame, of which drawing calls {draw * 1000 / frames:F3} ms (before presenting)");
        return (ms, bytes);
    }

    private static class BareShader
    {
        /// <summary>
        /// The attribute and matrix names are the ones the library binds by default; renaming one
        /// leaves it unset. The normal gets w = 0 so that translation does not affect it.
        /// </summary>
        public const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            uniform mat4 mvp;
            uniform mat4 matNormal;
            out vec3 fragNormal;
            void main() { fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;

        /// <summary>
        /// Diffuse light plus ambient, capped at 1. With the values set in Bare, a surface facing
        /// the light gets 1.35 times its colour before the cap, and one facing away gets 0.35.
        /// </summary>
        public const string Fragment = """
            #version 330
            in vec3 fragNormal;
            uniform vec4 colDiffuse;
            uniform vec3 lightDir;
            uniform vec3 lightColor;
            uniform vec3 ambient;
            out vec4 finalColor;
            void main()
            {
                float d = max(dot(normalize(fragNormal), -normalize(lightDir)), 0.0);
                finalColor = vec4(min(colDiffuse.rgb * (ambient + lightColor * d), vec3(1.0)), colDiffuse.a);
            }
            """;
    }
}
