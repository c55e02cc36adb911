/*
 * Draws one frame of primitive shapes as seen by the first camera found. The pass turns that
 * camera into a Raylib one, gathers renderers from the scene roots into a reused list, then draws
 * each active one between BeginMode3D and EndMode3D. With no camera it returns before clearing, so
 * the background is left untouched.
 */
using System.Numerics;
using Kez.Engine.Rendering;
using Raylib_cs;

namespace Kez.Engine.Backend;

/// <summary>Draws the world from the main camera.</summary>
internal sealed class WorldPass : IDrawPass
{
    readonly List<MeshRenderer> renderers = new();
    public int Order => 0;

    public void Draw(EngineRuntime runtime)
    {
        var cam = runtime.FindFirst<Rendering.Camera>();
        if (cam is null) return;
        Raylib.ClearBackground(WindowHost.ToRl(cam.ClearColor));
        var t = cam.Transform;
        var c3 = new Camera3D
        {
            Position = WindowHost.ToRl(t.Position),
            Target = WindowHost.ToRl(t.Position + t.Forward),
            Up = WindowHost.ToRl(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(c3);
        // Each root is handed this same list, so it is emptied once before the walk, or last
        // frame's renderers would be drawn again.
        renderers.Clear();
        foreach (var r in runtime.Roots) r.CollectInChildren(renderers);
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var p = WindowHost.ToRl(r.Transform.Position);
            var s = r.Transform.LossyScale;
            var col = WindowHost.ToRl(r.Color);
            switch (r.Shape)
            {
                case PrimitiveShape.Cube:
                    Raylib.DrawCube(p, s.X, s.Y, s.Z, col);
                    Raylib.DrawCubeWires(p, s.X, s.Y, s.Z, new Raylib_cs.Color(0, 0, 0, 90));
                    break;
                case PrimitiveShape.Sphere: Raylib.DrawSphere(p, s.X * 0.5f, col); break;
                // DrawCylinder grows upwards from its base, so the centre is lowered by half the
                // height: centre 5 and height 2 give a base at 4.
                case PrimitiveShape.Cylinder: Raylib.DrawCylinder(p - new Vector3(0, s.Y * 0.5f, 0), s.X * 0.5f, s.X * 0.5f, s.Y, 24, col); break;
                case PrimitiveShape.Plane: Raylib.DrawPlane(p, new Vector2(s.X, s.Z), col); break;
            }
        }
        Raylib.EndMode3D();
    }
}
