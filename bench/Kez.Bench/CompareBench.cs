/*
 * Times this project against a raw reference program and prints medians as Markdown tables.
 * FigureCosts builds a crowd without a window and prints one line of costs. Compare starts that
 * measurement, the desktop program and the reference as child processes and reads their figures
 * back from the printed text with regular expressions, so the wording of those lines is a contract
 * between the programs. Compare.Run checks that the builds exist, counts what each scene draws,
 * runs the rounds, prints its own table, and last runs the sections of CompareSections, which
 * measure for themselves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;

namespace Kez.Bench;

/// <summary>
/// Headless costs of a crowd with as many props: the engine's frame (logic, animation included), the skin
/// matrices, the figures' ground queries, and the same queries as a walk over every collider.
/// </summary>
public static class FigureCosts
{
    /// <summary>
    /// Steps 110 frames and keeps 100 of them; within a frame the four parts are timed one after
    /// another with the same stopwatch.
    /// </summary>
    public static int Run(int figures)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        FigureCrowd.Build(rt, figures);
        // Side of a square grid that holds the figures: 50 gives 8, so the props spread over x
        // from -6.4 to 6.4 and z from 1 to 13.8.
        var side = (int)MathF.Ceiling(MathF.Sqrt(figures));
        // The fixed seed puts the props in the same places on each run, so runs at one count can
        // be compared.
        var rng = new Random(5);
        for (var i = 0; i < figures; i++)
        {
            var prop = rt.CreateObject("Prop");
            prop.Transform.Position = new Vector3(rng.NextSingle() * side * 1.6f - side * 0.8f, 0.5f, rng.NextSingle() * side * 1.6f + 1f);
            prop.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
        }
        // One buffer serves all bodies: each ComputeSkin overwrites the last, as only the time is
        // wanted.
        var skin = new Matrix4x4[SkinnedMeshRenderer.MaxBones];
        var physics = PhysicsWorld.Of(rt);
        var skinned = RenderWorld.Of(rt).AllSkinned;
        var casters = new List<SceneObject>();
        // The parent stands for the whole figure, so the rays below can leave out colliders
        // anywhere under it; a body without a parent stands for itself.
        foreach (var s in skinned) casters.Add(s.SceneObject.Parent ?? s.SceneObject);
        // Three indices make a triangle. Compare.Run reads this number from a run with one figure
        // and passes it to the reference, so both draw bodies of equal size.
        var triangles = skinned.Count > 0 ? skinned[0].Mesh!.Indices.Length / 3 : 0;
        // The renderer's own query where this build has it (a still caster reuses its hit), else the plain ray.
        var groundUnder = typeof(PhysicsWorld).GetMethod("GroundUnder", BindingFlags.Instance | BindingFlags.NonPublic);
        // The slots match GroundUnder's parameters, the last being the out hit that Invoke writes
        // back; reusing the array saves allocating one per ray.
        var args = new object?[4];
        var logic = new List<double>(); var skinning = new List<double>(); var queries = new List<double>(); var brute = new List<double>();
        var w = new Stopwatch();
        for (var frame = 0; frame < 110; frame++)
        {
            // The step comes first, so the skinning and the rays after it work on this frame's
            // poses and positions.
            w.Restart(); host.Step(1f / 60f); var l = w.Elapsed.TotalMilliseconds;
            w.Restart(); foreach (var s in skinned) if (s.IsActiveAndEnabled) s.ComputeSkin(skin); var k = w.Elapsed.TotalMilliseconds;
            w.Restart();
            foreach (var c in casters)
            {
                // The ray starts 0.6 above the figure's position and is 3 long, so it finds ground
                // down to 2.4 below that position.
                var from = c.Transform.Position + Vector3.UnitY * 0.6f;
                if (groundUnder is not null) { args[0] = c; args[1] = from; args[2] = 3f; groundUnder.Invoke(physics, args); }
                else physics.RaycastIgnoring(new Ray(from, -Vector3.UnitY), 3f, c, out _);
            }
            var q = w.Elapsed.TotalMilliseconds;
            w.Restart();
            foreach (var c in casters)
            {
                var ray = new Ray(c.Transform.Position + Vector3.UnitY * 0.6f, -Vector3.UnitY);
                foreach (var col in physics.Colliders)
                {
                    // Triggers and the figure's own colliders are no ground. The rest are all
                    // tested, so this loop grows with figures times colliders.
                    if (col.IsTrigger || col.SceneObject.IsChildOf(c)) continue;
                    col.Refresh();
                    col.CastRefreshed(ray, 0f, 3f, out _);
                }
            }
            var b = w.Elapsed.TotalMilliseconds;
            // The first ten frames pay for compiling and warming up, so they are measured but not
            // kept.
            if (frame < 10) continue;
            logic.Add(l); skinning.Add(k); queries.Add(q); brute.Add(b);
        }
        // Compare finds these numbers by the words before them; the invariant format keeps the
        // decimal point its patterns and parser expect.
        Console.WriteLine(FormattableString.Invariant(
            $"costs {figures}: logic {Median(logic):0.000} ms, skinning {Median(skinning):0.000} ms, queries {Median(queries):0.000} ms, walk {Median(brute):0.000} ms, triangles {triangles}"));
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle, index 50 of 100; the list must
    /// hold at least one value.
    /// </summary>
    static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
}

/// <summary>
/// One interleaved run of the project against the raw Raylib-cs reference (bench/Kez.RawReference): each
/// round runs every case once on each side, one after the other, and the table shows medians over rounds.
/// Window cases need a display (xvfb-run). Frame times of whole programs are slopes: the time of a run of
/// many frames less that of a run of few, over the frames between, so start and exit cancel out.
/// </summary>
public static class Compare
{
    /// <summary>
    /// A slope divides by 150 - 30 = 120 frames: runs of 700 ms and 1300 ms give 600 / 120 = 5 ms a
    /// frame.
    /// </summary>
    const int FewFrames = 30, ManyFrames = 150;

    /// <summary>
    /// An RssMb of 0 means memory was not measured for that row, and its cell prints empty.
    /// </summary>
    sealed record Sample(double Ms, double RssMb);

    /// <summary>
    /// Returns 2 when a build is missing and 0 when the comparison ran to its end, even if a
    /// section reported a failure in its row.
    /// </summary>
    public static int Run(string[] args)
    {
        var repo = FindRepo();
        // --project points at another checkout to measure; the reference, the scene counts and the
        // font still come from this one, so the yardstick stays the same.
        var project = Option(args, "--project") ?? repo;
        var rounds = int.Parse(Option(args, "--rounds") ?? "3", CultureInfo.InvariantCulture);
        var figureCounts = (Option(args, "--figures") ?? "50,200,500,1000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        // --desktop: a published program (dotnet publish -c Release -r linux-x64 compiles it ReadyToRun).
        var desktop = Option(args, "--desktop") ?? Path.Combine(project, "src", "Kez.Desktop", "bin", "Release", "net10.0", "Kez.Desktop.dll");
        var projectBench = Path.Combine(project, "bench", "Kez.Bench", "bin", "Release", "net10.0", "Kez.Bench.dll");
        var reference = Path.Combine(repo, "bench", "Kez.RawReference", "bin", "Release", "net10.0", "Kez.RawReference.dll");
        var countsFrom = Path.Combine(repo, "src", "Kez.Desktop", "bin", "Release", "net10.0", "Kez.Desktop.dll");
        var font = Path.Combine(repo, "src", "Kez.Game", "resources", "fonts", "DejaVuSans.ttf");
        foreach (var f in new[] { desktop, projectBench, reference, countsFrom })
            if (!File.Exists(f)) { Console.Error.WriteLine($"Missing {f}: build Release first (dotnet build -c Release)."); return 2; }
        // The process id keeps two comparisons running at once apart; the child programs get this
        // folder as KEZ2_HOME.
        var home = Path.Combine(Path.GetTempPath(), "kez2-compare-" + Environment.ProcessId);
        Directory.CreateDirectory(home);

        var only = args.Contains("--only-sections");
        // What each scene draws, from this build's own count, so the reference draws the same.
        var scenes = new[] { ("login screen", "login"), ("world scene", "worlddemo"), ("interface demo", "uidemo") };
        var counts = new Dictionary<string, string>();
        foreach (var (_, scene) in only ? [] : scenes)
        {
            // The four printed numbers become arguments for the reference. If the line is not
            // found the string is empty and the reference is started without counts.
            var (_, text, _) = Exec(countsFrom, $"--scene {scene} --frames {FewFrames}", home);
            var m = Regex.Match(text, @"meshes (\d+), triangles (\d+), quads (\d+), glyphs (\d+)");
            counts[scene] = m.Success ? $"meshes {m.Groups[1].Value} triangles {m.Groups[2].Value} quads {m.Groups[3].Value} glyphs {m.Groups[4].Value}" : "";
        }
        // One figure is enough to learn a body's triangles; 3000 is used when no line matched.
        var tri = Regex.Match(only ? "" : Exec(projectBench, "--figure-costs 1", home).Text, @"triangles (\d+)");
        var figureTriangles = tri.Success ? tri.Groups[1].Value : "3000";

        var rows = new List<(string Name, List<Sample> Project, List<Sample> Reference, string Unit)>();
        // Finds a row by name or adds it, so rows print in order of first use and later rounds
        // append to the same lists. Without a match FirstOrDefault gives a default tuple whose
        // Name is null, which marks a new row.
        List<Sample> Row(string name, string unit, out List<Sample> reff)
        {
            var r = rows.FirstOrDefault(x => x.Name == name);
            if (r.Name is null) { r = (name, new List<Sample>(), new List<Sample>(), unit); rows.Add(r); }
            reff = r.Reference;
            return r.Project;
        }

        for (var round = 0; round < (only ? 0 : rounds); round++)
        {
            Console.Error.WriteLine($"round {round + 1} of {rounds}");
            // The start to the first picture, by the line each program prints once it is on the screen, and
            // the whole process of a run of one frame (its exit included: a window closed, a server stopped).
            var p = Row("start to the first login frame (its line)", "ms", out var r);
            var pw = Row("one login frame, start to exit (whole process)", "ms", out var rw);
            var (pl, pWhole) = Lined(desktop, "--frames 1 --unpaced", home);
            var (rl, rWhole) = Lined(reference, $"startup {font}", home);
            p.Add(pl); r.Add(rl); pw.Add(pWhole); rw.Add(rWhole);
            foreach (var (name, scene) in scenes)
            {
                // Project and reference take turns at each length, so a drift in the machine's
                // load falls on both sides instead of one.
                var pa = Wall(desktop, $"--scene {scene} --frames {FewFrames} --unpaced", home);
                var ra = Wall(reference, $"frames {FewFrames} {font} {counts[scene]}", home);
                var pb = Wall(desktop, $"--scene {scene} --frames {ManyFrames} --unpaced", home);
                var rb = Wall(reference, $"frames {ManyFrames} {font} {counts[scene]}", home);
                Row(name + ", a frame", "ms", out var rr).Add(new((pb.Ms - pa.Ms) / (ManyFrames - FewFrames), pb.RssMb));
                rr.Add(new((rb.Ms - ra.Ms) / (ManyFrames - FewFrames), rb.RssMb));
            }
            foreach (var n in figureCounts)
            {
                var (_, pt, prss) = Exec(projectBench, $"--draw-figures {n} 120", home);
                var (_, rt, rrss) = Exec(reference, $"figures {n} 120 {figureTriangles}", home);
                Row($"{n} figures and props: frame", "ms", out var fr).Add(new(Number(pt, @"median ([\d.]+) ms"), prss));
                fr.Add(new(Number(rt, @"median ([\d.]+) ms"), rrss));
                var (_, ct, _) = Exec(projectBench, $"--figure-costs {n}", home);
                var (_, bt, _) = Exec(reference, $"bones {n}", home);
                // The reference's one bones time stands against both the logic and the skinning
                // row, so both project times are divided by the same number.
                var bones = Number(bt, @"median ([\d.]+) ms");
                Row($"{n} figures: logic (animation incl.)", "ms", out var lr).Add(new(Number(ct, @"logic ([\d.]+) ms"), 0));
                lr.Add(new(bones, 0));
                Row($"{n} figures: skinning", "ms", out var sr).Add(new(Number(ct, @"skinning ([\d.]+) ms"), 0));
                sr.Add(new(bones, 0));
                // Both columns come from the project's own output here: the reference column is
                // the walk over all colliders, so a ratio below 1 is time saved by the physics
                // query.
                Row($"{n} figures: ground queries (vs walk over all)", "ms", out var qr).Add(new(Number(ct, @"queries ([\d.]+) ms"), 0));
                qr.Add(new(Number(ct, @"walk ([\d.]+) ms"), 0));
            }
        }

        Console.WriteLine($"Project {project} against the raw Raylib-cs reference, {rounds} interleaved rounds, medians.");
        Console.WriteLine("Taken on a shared machine under load; compare ratios within one run.");
        Console.WriteLine();
        Console.WriteLine("| case | project | reference | ratio | project RSS MB | reference RSS MB |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: |");
        foreach (var (name, proj, reff, unit) in rows)
        {
            // NaN sorts before any number, so one unread figure in three rounds still leaves a
            // real median: NaN, 5, 6 gives 5.
            double Med(IEnumerable<double> v) { var l = v.OrderBy(x => x).ToList(); return l.Count == 0 ? 0 : l[l.Count / 2]; }
            var pm = Med(proj.Select(s => s.Ms)); var rm = Med(reff.Select(s => s.Ms));
            var pr = Med(proj.Select(s => s.RssMb)); var rr = Med(reff.Select(s => s.RssMb));
            // Without a positive reference time the ratio prints as 0.
            Console.WriteLine(FormattableString.Invariant(
                $"| {name} | {pm:0.00} {unit} | {rm:0.00} {unit} | {(rm > 0 ? pm / rm : 0):0.00} | {(pr > 0 ? pr.ToString("0", CultureInfo.InvariantCulture) : "")} | {(rr > 0 ? rr.ToString("0", CultureInfo.InvariantCulture) : "")} |"));
        }
        // --only-sections: the further sections alone (the crowd, the servers), without the cases above;
        // --sections crowd,memory: only those.
        var chosen = Option(args, "--sections")?.Split(',');
        foreach (var (key, title, measure) in CompareSections.All)
        {
            if (chosen is not null && !chosen.Contains(key)) continue;
            IReadOnlyList<BenchRow> sectionRows;
            // The listed exceptions become a row, so the sections after it still run; any other
            // kind passes through.
            try { sectionRows = measure(new CompareSections.Run(repo, home, rounds, args)); }
            catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or System.ComponentModel.Win32Exception)
            {
                sectionRows = [new BenchRow(title, "failed: " + e.Message, "", "", "")];
            }
            BenchRow.Print(title, sectionRows);
        }
        // A folder that cannot be deleted must not turn a finished comparison into a failure.
        try { Directory.Delete(home, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Runs a program (as <see cref="Exec"/>) and times, beside the whole process, the moment it printed
    /// "First frame drawn." (both programs print it once their first frame is swapped to the screen).
    /// </summary>
    static (Sample Line, Sample Whole) Lined(string dll, string args, string home)
    {
        // GNU time reports the peak resident memory (%M, in KiB) on stderr when the program ends;
        // the KEZ_MAXRSS= prefix lets Number find it among the program's own output.
        var psi = new ProcessStartInfo("/usr/bin/time", $"-f KEZ_MAXRSS=%M dotnet {dll} {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["KEZ2_HOME"] = home;
        // Stays NaN until the line is seen, and only the first sighting sets it.
        var lineMs = double.NaN;
        var text = new System.Text.StringBuilder();
        // Started before the process, so launching it and starting the runtime count in both
        // times.
        var watch = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        void Seen(object? _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            // Output and error lines arrive on different threads, so the text and lineMs are
            // guarded by one lock.
            lock (text)
            {
                if (double.IsNaN(lineMs) && e.Data.Contains("First frame drawn.", StringComparison.Ordinal)) lineMs = watch.Elapsed.TotalMilliseconds;
                text.AppendLine(e.Data);
            }
        }
        p.OutputDataReceived += Seen;
        p.ErrorDataReceived += Seen;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) p.Kill(true);
        // Unlike the overload with a timeout, this one also waits for the output handlers to
        // finish; without it the last lines, the memory figure among them, could be missing.
        p.WaitForExit();
        var ms = watch.Elapsed.TotalMilliseconds;
        string all;
        lock (text) all = text.ToString();
        var rss = Number(all, @"KEZ_MAXRSS=(\d+)") / 1024.0;
        return (new Sample(lineMs, rss), new Sample(ms, rss));
    }

    static Sample Wall(string dll, string args, string home)
    {
        var (ms, _, rss) = Exec(dll, args, home);
        return new Sample(ms, rss);
    }

    /// <summary>Runs a program under /usr/bin/time for its peak memory; the wall time is measured here.</summary>
    static (double Ms, string Text, double RssMb) Exec(string dll, string args, string home)
    {
        var psi = new ProcessStartInfo("/usr/bin/time", $"-f KEZ_MAXRSS=%M dotnet {dll} {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["KEZ2_HOME"] = home;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both streams are read at the same time: a child that filled one pipe while only the
        // other was being read would block.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Killing the whole tree closes the pipes, so the reads below end with what was printed so
        // far.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(true); }
        var ms = watch.Elapsed.TotalMilliseconds;
        // All of stdout comes before all of stderr, so the text does not keep the order of
        // printing.
        var text = stdout.Result + stderr.Result;
        var rss = Number(text, @"KEZ_MAXRSS=(\d+)") / 1024.0;
        return (ms, text, rss);
    }

    /// <summary>
    /// Parses the first group of the first match, or gives NaN instead of throwing: "median 4.20
    /// ms" with the median pattern gives 4.2.
    /// </summary>
    static double Number(string text, string pattern)
    {
        var m = Regex.Match(text, pattern);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>
    /// The value is the argument right after the name. A missing name, or one that comes last,
    /// gives null, and the callers' defaults apply.
    /// </summary>
    static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Climbs from the program's folder to the first one holding Kez.slnx; past the root Parent is
    /// null, and the current directory is used.
    /// </summary>
    static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kez.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
