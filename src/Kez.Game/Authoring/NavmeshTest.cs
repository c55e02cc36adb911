using System.Collections;
using System.Numerics;
using System.Text;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Navigation;
using Kez.Engine.Net;
using Kez.Shared.Authoring;

namespace Kez.Game.Authoring;

/// <summary>
/// The navigation upload tool of authoring scenes: when it starts it samples the walkable grid every
/// <see cref="MinRadius"/> units over a region, keeps the points strictly inside the height band that lie at
/// least that far from every box, and marks each with a box; P posts the boxes' positions, in plain, to the
/// coordinate endpoint's navigation command and logs the reply. Sampling stalls its frame: authoring only.
/// </summary>
public sealed class NavmeshTest : Component
{
    /// <summary>First and end of the sampled x range.</summary>
    public Vector2 RangeX { get; set; } = new(-560f, -400f);

    /// <summary>Lower and upper bound of an accepted point's height (both excluded).</summary>
    public Vector2 RangeY { get; set; } = new(-600f, -400f);

    /// <summary>First and end of the sampled z range.</summary>
    public Vector2 RangeZ { get; set; } = new(480f, 600f);

    /// <summary>The grid step and the least distance between two boxes.</summary>
    public float MinRadius { get; set; } = 2f;

    /// <summary>The boxes are its direct children.</summary>
    public SceneObject? Box { get; set; }

    AuthoringEndpoint? endpoint;
    Func<string> session = static () => "logout";

    /// <summary>Hands in the coordinate endpoint (none when the configuration has none) and the login session.</summary>
    public void Install(AuthoringEndpoint? coordinates, Func<string> loginSession)
    {
        endpoint = coordinates;
        session = loginSession;
    }

    public const float SampleHeight = 10f;
    public const float SampleDistance = 1000f;

    protected override void Start()
    {
        if (Box is null) return;
        var grid = NavigationWorld.Of(Runtime).Grid;
        if (grid is null)
        {
            Log.Warning("NavmeshTest: the scene has no navigation grid; nothing sampled.");
            return;
        }
        var made = Sample(RangeX, RangeY, RangeZ, MinRadius, ExistingPositions(Box),
            (Vector3 p, out Vector3 hit) => grid.SamplePosition(p, SampleDistance, out hit),
            p => AuthoringBoxes.Make(Runtime, Box, p));
        Log.Info($"NavmeshTest: {Kez.Shared.Numbers.Format(made)} boxes made.");
    }

    protected override void Update()
    {
        if (Input.IsKeyPressed(Key.P)) StartTask(UploadBoxes());
    }

    public delegate bool NearestPoint(Vector3 at, out Vector3 onMesh);

    /// <summary>The whole number nearest v, a half going to the even neighbour.</summary>
    public static int Nearest(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// Samples (step × i, 10, step × j) for i from nearest(x.first / step) while below nearest(x.end / step),
    /// and j likewise over z; keeps a point strictly within the height band that is no closer than the step
    /// to any earlier box (exactly the step away is kept), adding it to <paramref name="boxes"/> and calling
    /// <paramref name="make"/>. Returns the number of boxes made.
    /// </summary>
    public static int Sample(Vector2 rangeX, Vector2 rangeY, Vector2 rangeZ, float step, List<Vector3> boxes, NearestPoint nearest, Action<Vector3> make)
    {
        if (!(step > 0f)) return 0;
        int i0 = Nearest(rangeX.X / step), i1 = Nearest(rangeX.Y / step);
        int j0 = Nearest(rangeZ.X / step), j1 = Nearest(rangeZ.Y / step);
        var made = 0;
        for (var i = i0; i < i1; i++)
        for (var j = j0; j < j1; j++)
        {
            if (!nearest(new Vector3(step * i, SampleHeight, step * j), out var p)) continue;
            if (!(p.Y > rangeY.X && p.Y < rangeY.Y)) continue;
            if (TooClose(boxes, p, step)) continue;
            boxes.Add(p);
            make(p);
            made++;
        }
        return made;
    }

    static bool TooClose(List<Vector3> boxes, Vector3 p, float minDistance)
    {
        foreach (var b in boxes)
            if (Vector3.Distance(b, p) < minDistance) return true;
        return false;
    }

    static List<Vector3> ExistingPositions(SceneObject root)
    {
        var list = new List<Vector3>(root.ChildCount);
        foreach (var c in root.Children) list.Add(c.Transform.Position);
        return list;
    }

    /// <summary>The coordinate text of every child of the box root, in child order.</summary>
    public static string CoordinateTextOf(SceneObject? root)
    {
        if (root is null) return "";
        var sb = new StringBuilder();
        foreach (var c in root.Children) CoordinateText.Append(sb, c.Transform.Position);
        return sb.ToString();
    }

    public IEnumerator UploadBoxes()
    {
        var text = CoordinateTextOf(Box);
        yield return StartTask(SaveNavMeshData(text));
    }

    public IEnumerator SaveNavMeshData(string coords)
    {
        if (this.endpoint is not { } endpoint)
        {
            Log.Warning("NavmeshTest: no authoring endpoint is configured.");
            yield break;
        }
        var session = this.session();
        var request = HttpService.For(Runtime).PostForm(endpoint.AddressOf(AuthoringWire.SaveNavmesh, session),
            [new(AuthoringWire.CoordsField, coords)]);
        yield return request;
        Log.Info(request.Succeeded ? request.Text : $"NavmeshTest: {request.Failure} {AuthoringEndpoint.Hide(request.ErrorText, session)}");
    }
}
