using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Kez.RawReference;

/// <summary>
/// The plain Raylib-cs program the benchmarks hold the game against: the same window, the same number of
/// meshes, triangles, interface quads and glyphs a frame, and no engine at all.
///   startup FONT                                   open the window, load the font, draw one frame, exit
///   frames N FONT meshes M triangles T quads Q glyphs G   draw N such frames, exit
///   figures N FRAMES TRIANGLES                       N meshes of a figure's size on a ground; prints the median frame
///   bones N                                          compose 17 bone matrices for N figures (no window); prints ms a frame
///   crowd DUMP FRAMES FONT [SHOT] [--posed]          the frame the crowded-world bench wrote down (--posed: bodies posed at load); prints median and p99
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return args.Length > 0 ? args[0] switch
        {
            "startup" => Startup(args[1]),
            "frames" => Frames(Int(args[1]), args[2], Named(args, "meshes"), Named(args, "triangles"), Named(args, "quads"), Named(args, "glyphs")),
            "figures" => Figures(Int(args[1]), Int(args[2]), Int(args[3])),
            "bones" => Bones(Int(args[1])),
            "crowd" => Crowd.Run(args[1], Int(args[2]), args[3], args.Length > 4 && !args[4].StartsWith("--", StringComparison.Ordinal) ? args[4] : null, args.Contains("--posed")),
            _ => 2,
        } : 2;
    }

    static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    static int Named(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? Int(args[i + 1]) : 0;
    }

    static void Open()
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "raw reference");
        Raylib.SetTargetFPS(0);
    }

    internal static Font LoadFont(string path, int size)
    {
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 0x400; c < 0x460; c++) cps.Add(c);
        var arr = cps.ToArray();
        return Raylib.LoadFontEx(path, size, arr, arr.Length);
    }

    static int Startup(string fontPath)
    {
        Open();
        var font = LoadFont(fontPath, 24);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.DrawTextEx(font, "Вход в игру", new Vector2(100, 100), 24, 1, Color.White);
        Raylib.EndDrawing();
        Console.WriteLine("First frame drawn.");
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    static int Frames(int frames, string fontPath, int meshes, int triangles, int quads, int glyphs)
    {
        Open();
        var font = LoadFont(fontPath, 20);
        // One sphere whose triangle count is the scene's average per mesh.
        var perMesh = meshes > 0 ? Math.Max(12, triangles / meshes) : 0;
        var rings = Math.Max(3, (int)MathF.Sqrt(perMesh / 2f));
        var mesh = Raylib.GenMeshSphere(1f, rings, rings);
        var material = Raylib.LoadMaterialDefault();
        var pixel = Raylib.GenImageColor(64, 64, Color.White);
        var tex = Raylib.LoadTextureFromImage(pixel);
        Raylib.UnloadImage(pixel);
        var camera = new Camera3D(new Vector3(0, 10, -20), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        const string sample = "Кез 2 — строка текста для замера 0123456789 ";
        for (var f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.BeginMode3D(camera);
            for (var i = 0; i < meshes; i++)
                Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(i % 10 * 2 - 10, 0, i / 10 * 2)));
            Raylib.EndMode3D();
            for (var i = 0; i < quads; i++)
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), new Rectangle(i * 13 % 1200, i * 7 % 700, 40, 30), Vector2.Zero, 0, new Color(200, 200, 255, 200));
            var drawn = 0;
            var y = 0;
            while (drawn < glyphs)
            {
                var n = Math.Min(sample.Length, glyphs - drawn);
                Raylib.DrawTextEx(font, sample[..n], new Vector2(10, 10 + y * 22 % 680), 20, 1, Color.White);
                drawn += n;
                y++;
            }
            Raylib.EndDrawing();
        }
        Raylib.UnloadTexture(tex);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    static int Figures(int count, int frames, int trianglesPerFigure)
    {
        Open();
        var rings = Math.Max(3, (int)MathF.Sqrt(trianglesPerFigure / 2f));
        var body = Raylib.GenMeshCylinder(0.3f, 1.8f, Math.Max(3, trianglesPerFigure / 4));
        if (trianglesPerFigure > 0) { Raylib.UnloadMesh(body); body = Raylib.GenMeshSphere(0.5f, rings, rings); }
        var ground = Raylib.GenMeshPlane(96, 96, 96, 96);
        var material = Raylib.LoadMaterialDefault();
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var camera = new Camera3D(new Vector3(0, 14, -14), new Vector3(0, 0, side * 0.8f), Vector3.UnitY, 60, CameraProjection.Perspective);
        var times = new List<double>();
        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames + 10; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            Raylib.DrawMesh(ground, material, Matrix4x4.Identity);
            for (var i = 0; i < count; i++)
            {
                var x = (i % side - side / 2f) * 1.6f;
                var z = (i / side) * 1.6f + 2f;
                Raylib.DrawMesh(body, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, 0.9f, z)));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            times.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
        }
        Raylib.CloseWindow();
        var sorted = times.Skip(10).Order().ToList();
        Console.WriteLine(FormattableString.Invariant($"{count} figures, {sorted.Count} frames: mean {sorted.Average():0.00} ms, median {sorted[sorted.Count / 2]:0.00} ms"));
        return 0;
    }

    /// <summary>What animating a figure costs at the least: each of 17 bones' local rotation and offset composed with its parent's.</summary>
    static int Bones(int figures)
    {
        var parents = new[] { -1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 12, 0, 14, 15 };
        var local = new Matrix4x4[figures * 17];
        var world = new Matrix4x4[figures * 17];
        var times = new List<double>();
        var t = 0f;
        for (var round = 0; round < 210; round++)
        {
            var w = Stopwatch.StartNew();
            t += 1f / 60f;
            for (var f = 0; f < figures; f++)
            {
                var o = f * 17;
                for (var b = 0; b < 17; b++)
                {
                    var q = Quaternion.CreateFromYawPitchRoll(0, MathF.Sin(t * 4 + b + f) * 0.5f, 0);
                    local[o + b] = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(0, 0.2f, 0);
                    world[o + b] = parents[b] < 0 ? local[o + b] : local[o + b] * world[o + parents[b]];
                }
            }
            if (round >= 10) times.Add(w.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine(FormattableString.Invariant($"{figures} figures: median {times[times.Count / 2]:0.000} ms ({world[figures * 17 - 1].M41:0.0})"));
        return 0;
    }
}
