using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Kez.Engine.Net;
using Kez.Engine.Tests;
using Kez.Game.Bundles;
using Kez.Game.Terrain;

namespace Kez.Game.Tests.World;

/// <summary>Small bundle files made in the test, and a base that keeps the manager's state and cache private to it.</summary>
public abstract class BundleTest : EngineTest
{
    protected readonly string CacheDir = Path.Combine(Path.GetTempPath(), "kez2-cache-" + Guid.NewGuid().ToString("N")[..10]);

    protected BundleTest()
    {
        BundlesManager.Of(Rt).Reset();
        BundlesManager.Of(Rt).CacheDirectory = CacheDir;
    }

    /// <summary>Runs a waiting task to its end, letting loopback replies land before each frame.</summary>
    protected void Run(System.Collections.IEnumerator routine, int maxFrames = 20000)
    {
        var owner = Rt.CreateObject("Runner").AddComponent<Runner>();
        var task = owner.StartTask(routine);
        for (var i = 0; i < maxFrames && !task.IsDone; i++)
        {
            HttpService.For(Rt).WaitForInFlight(TimeSpan.FromSeconds(10));
            Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(10));   // bundle parsing runs on the thread pool too
            Host.Step(1f / 30f);
        }
        Assert.True(task.IsDone, "the task did not end");
    }

    protected sealed class Runner : Kez.Engine.Component { }

    /// <summary>A bundle file: assets given as (name, kind, path, bytes); extra entries may be added raw.</summary>
    public static byte[] MakeBundle(params (string Name, string Kind, string Path, byte[] Data)[] assets)
    {
        var manifest = new JsonObject
        {
            ["format"] = 1,
            ["name"] = "test",
            ["assets"] = new JsonArray(assets.Select(a => (JsonNode)new JsonObject { ["name"] = a.Name, ["kind"] = a.Kind, ["path"] = a.Path }).ToArray()),
        };
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string path, byte[] data)
            {
                using var s = zip.CreateEntry(path).Open();
                s.Write(data);
            }
            Add("manifest.json", Encoding.UTF8.GetBytes(manifest.ToJsonString()));
            foreach (var a in assets.DistinctBy(a => a.Path)) Add(a.Path, a.Data);
        }
        return ms.ToArray();
    }

    public static byte[] Model(string shape = "box", string color = "#ff0000") =>
        Encoding.UTF8.GetBytes($$"""{"parts":[{"name":"p","shape":"{{shape}}","size":[1,2,3],"offset":[0,1,0],"color":"{{color}}"}]}""");

    public override void Dispose()
    {
        BundlesManager.Of(Rt).Reset();
        try { Directory.Delete(CacheDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        base.Dispose();
    }
}
