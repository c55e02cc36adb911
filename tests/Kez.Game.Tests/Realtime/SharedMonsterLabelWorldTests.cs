using System.Numerics;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Engine.Net;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Bundles;
using Kez.Game.FollowCamera;
using Kez.Game.Monsters;
using Kez.Game.Realtime;
using Kez.Game.Scenes;
using Kez.Game.Tests.Server;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Game.WorldSession;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Game.Tests.Realtime;

/// <summary>
/// The shared wolf's floating name in the world scene as the program builds it, with the realtime server
/// running the wolf on the in-memory twin of the transport, stepped on the game's clock (so a busy machine
/// neither stretches nor bunches the wolf's moves against the frames): the label stays over the wolf's body
/// while the wolf and the camera move.
/// </summary>
public sealed class SharedMonsterLabelWorldTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly TestServer server = new();
    readonly InMemoryRealtimeNetwork net = new(5);
    readonly RealtimeGameServer realtime;
    double serverTime;
    readonly string cache = Path.Combine(Path.GetTempPath(), "kez2-label-cache-" + Guid.NewGuid().ToString("N")[..8]);

    EngineRuntime Rt => host.Runtime;

    public SharedMonsterLabelWorldTests()
    {
        realtime = new RealtimeGameServer(net.StartServer(), server.Server.Context.RealtimeTickets!, monsters: server.Server.Context.SharedMonsters!);
    }

    /// <summary>Frames of 1/30 s, each followed by a realtime server tick of the same, until done; false after
    /// <paramref name="maxSeconds"/> of game time. Web API replies land before each frame.</summary>
    bool Step(Func<bool> done, float maxSeconds = 60f, Action? each = null)
    {
        const float dt = 1f / 30f;
        for (var t = 0f; !done(); t += dt)
        {
            if (t > maxSeconds) return false;
            Assert.True(HttpService.For(Rt).WaitForInFlight(TimeSpan.FromSeconds(60)), "a loopback request still runs after a minute");
            Assert.True(Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(60)), "background work still runs after a minute");
            host.Step(dt);
            realtime.Tick(serverTime += dt);
            each?.Invoke();
        }
        return true;
    }

    [Fact]
    public void The_shared_wolfs_name_stays_over_its_body_as_it_and_the_camera_move()
    {
        var wolf = server.Server.Context.SharedMonsters![0];
        BundlesManager.Of(Rt).CacheDirectory = cache;
        GameSetup.Register(Rt);
        Assert.NotNull(WebApiEndpoint.Register(Rt, server.ApiBase));
        RealtimeEndpoint.Register(Rt, "127.0.0.1", net.Server!.Port);
        var (id, session) = server.Server.AddAccount("label" + Guid.NewGuid().ToString("N")[..6]);
        // Beside the wolf's home, near enough for its name, too far for it to see the player.
        var at = wolf.Home + new Vector3(0, 0, -6f);
        server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u",
            ("x", at.X), ("y", at.Y), ("z", at.Z), ("u", id)));
        server.Server.Context.Database.Write(tx => tx.Execute("INSERT INTO popup_seen(user_id, popup_id, seen_at) SELECT @u, id, 0 FROM server_messages", ("u", id)));
        Rt.Settings.SetString("session", session);
        Rt.Settings.SetInt("view_help", 1);
        Rt.Scenes.Load(WorldScene.Name);
        Rt.GetService<RealtimeConnection>()!.TransportFactory = _ => net.CreateClient();
        var world = () => Rt.GetService<WorldObjects>();
        NetworkMonster? Wolf() => world()?.MonstersRoot?.Find(Numbers.Format(wolf.Id))?.GetComponent<NetworkMonster>();
        Assert.True(Step(() => Rt.GetService<WorldSessionStart>() is { Started: true } && Wolf() is not null));
        var labels = Rt.GetService<NameLabels>()!;
        var label = labels.MonsterLabels[0];
        Assert.True(Step(() => label.Value.Length > 0));

        // Each frame, after the frame has moved the wolf and the camera: where the label stands from the body's
        // top middle on the screen, in heights of the body on the screen.
        float worstSideways = 0, highest = 0, lowest = float.MaxValue;
        var measured = 0;
        var note = "";
        void Measure()
        {
            var cam = Camera.Main(Rt)!;
            var body = Wolf()!.SceneObject;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var r in body.GetComponentsInChildren<SkinnedMeshRenderer>())
                for (var v = 0; v < (r.Mesh?.VertexCount ?? 0); v++)
                {
                    var p = r.SkinnedPosition(v);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            foreach (var r in body.GetComponentsInChildren<MeshRenderer>())
            {
                min = Vector3.Min(min, r.WorldBounds.Min);
                max = Vector3.Max(max, r.WorldBounds.Max);
            }
            var middle = (min + max) / 2;
            var top = cam.WorldToScreenPoint(middle with { Y = max.Y });
            var feet = cam.WorldToScreenPoint(middle with { Y = min.Y });
            if (top.Z < 3f || feet.Z < 3f || label.Value.Length == 0) return;
            var rect = label.RectTransform.ScreenRect;
            var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            var height = MathF.Max(feet.Y - top.Y, 1f);
            var sideways = MathF.Abs(centre.X - top.X) / height;
            var above = (top.Y - centre.Y) / height;
            measured++;
            if (sideways > worstSideways || above > highest || above < lowest)
                note = $"label at {centre}, the body's top at {top} and feet at {feet}";
            worstSideways = MathF.Max(worstSideways, sideways);
            highest = MathF.Max(highest, above);
            lowest = MathF.Min(lowest, above);
        }

        // The wolf sees the player and comes, the follow camera turning after the figure.
        var startAt = Wolf()!.Transform.Position;
        Assert.True(Step(() => Vector3.Distance(startAt, Wolf()!.Transform.Position) > 1.5f && measured >= 30, each: Measure),
            $"the wolf moved {Vector3.Distance(startAt, Wolf()!.Transform.Position)} over {measured} frames");
        // Over the body's middle, and over its back (2 above its feet), never below its top nor far above it.
        Assert.True(worstSideways < 0.25f, $"{worstSideways} sideways: {note}");
        Assert.True(lowest > 0f && highest < 1.2f, $"{lowest}..{highest} above: {note}");
    }

    public void Dispose()
    {
        Rt.Scenes.Load("login");
        host.Step();
        net.StopServer();
        server.Dispose();
        try { Directory.Delete(cache, recursive: true); } catch (IOException) { }
        host.Dispose();
    }
}
