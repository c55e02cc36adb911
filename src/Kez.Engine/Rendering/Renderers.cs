using System.Numerics;

namespace Kez.Engine.Rendering;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Plane, Capsule }

/// <summary>
/// Draws a mesh with a material at the object's placement. Without a mesh it draws a unit primitive of
/// <see cref="Shape"/> (a 1x1x1 cube, a sphere of diameter 1, a cylinder of diameter and height 1, a 1x1 plane).
/// </summary>
public sealed class MeshRenderer : Component
{
    static readonly Dictionary<PrimitiveShape, Mesh> Primitives = new();
    static readonly Dictionary<PrimitiveShape, Mesh> CoarsePrimitives = new();

    public Mesh? Mesh;
    Material material = new();
    bool ownsMaterial;
    public PrimitiveShape Shape = PrimitiveShape.Cube;

    /// <summary>The material drawn, which other renderers may share; assigning one shares it.</summary>
    public Material Material
    {
        get => material;
        set { material = value; ownsMaterial = false; }
    }

    /// <summary>
    /// This renderer's own copy of its material: the first use copies a shared material, so changing it moves
    /// only this object; later uses return the same copy. Null when the renderer has no material.
    /// </summary>
    public Material? InstanceMaterial
    {
        get
        {
            if (material is null) return null;
            if (!ownsMaterial)
            {
                material = material.Clone();
                ownsMaterial = true;
            }
            return material;
        }
    }

    /// <summary>Whether the material is this renderer's own copy.</summary>
    public bool HasInstanceMaterial => ownsMaterial;
    /// <summary>Drops a soft round shadow under the object within the quality's shadow distance.</summary>
    public bool CastShadow;
    /// <summary>Drawn after everything of a lower order (transparent water over the ground, and so on).</summary>
    public int SortOrder;

    /// <summary>The material's colour (shortcut; the material may be shared).</summary>
    public Color Color { get => Material.Color; set => Material.Color = value; }

    /// <summary>The mesh drawn: the assigned one or the primitive.</summary>
    public Mesh DrawnMesh => Mesh ?? PrimitiveMesh(Shape);

    /// <summary>A coarser mesh of the same look, drawn beyond <see cref="LodDistance"/> (scaled by the quality level).</summary>
    public Mesh? LodMesh;
    public float LodDistance = 20f;

    /// <summary>
    /// The mesh drawn when its nearest part is this far from the camera, the coarse distance scaled by
    /// <paramref name="lodScale"/>: the coarse mesh, or for a primitive the coarse primitive, beyond it.
    /// </summary>
    public Mesh MeshAt(float distance, float lodScale)
    {
        if (distance <= LodDistance * lodScale) return DrawnMesh;
        return LodMesh ?? (Mesh is null ? CoarsePrimitiveMesh(Shape) : Mesh);
    }

    /// <summary>
    /// A coarse primitive of the same unit size (6 sides), for the far meshes of models built from primitives:
    /// in software rendering the vertices of a crowd of fine ones cost more than the whole rest of the frame.
    /// </summary>
    public static Mesh CoarsePrimitiveMesh(PrimitiveShape shape)
    {
        lock (CoarsePrimitives)
        {
            if (CoarsePrimitives.TryGetValue(shape, out var m)) return m;
            m = shape switch
            {
                PrimitiveShape.Sphere => Mesh.Sphere(0.5f, 6, 4),
                PrimitiveShape.Cylinder => Mesh.Cylinder(0.5f, 1f, 6),
                PrimitiveShape.Capsule => Mesh.Capsule(0.5f, 2f, 6),
                _ => PrimitiveMesh(shape),
            };
            CoarsePrimitives[shape] = m;
            return m;
        }
    }

    public static Mesh PrimitiveMesh(PrimitiveShape shape)
    {
        lock (Primitives)
        {
            if (Primitives.TryGetValue(shape, out var m)) return m;
            m = shape switch
            {
                PrimitiveShape.Sphere => Mesh.Sphere(0.5f),
                PrimitiveShape.Cylinder => Mesh.Cylinder(0.5f, 1f),
                PrimitiveShape.Plane => Mesh.Plane(1f, 1f),
                PrimitiveShape.Capsule => Mesh.Capsule(0.5f, 2f),
                _ => Mesh.Box(Vector3.One),
            };
            Primitives[shape] = m;
            return m;
        }
    }

    /// <summary>World bounds of the drawn mesh (kept while neither the placement nor the mesh changed: most of a world stands still).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = DrawnMesh;
            var version = Transform.Version;
            if (boundsMesh != mesh || boundsVersion != version || boundsMeshVersion != mesh.Version)
            {
                bounds = TransformBounds(mesh.Bounds, Transform.WorldMatrix);
                (boundsMesh, boundsVersion, boundsMeshVersion) = (mesh, version, mesh.Version);
            }
            return bounds;
        }
    }

    Bounds bounds;
    Mesh? boundsMesh;
    int boundsVersion, boundsMeshVersion;

    internal static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = (local.Max - local.Min) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ext, c + ext);
    }

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).Renderers, this);
    protected override void OnDisable() => RenderWorld.Of(Runtime).Renderers.Remove(this);

    // A copied renderer starts out sharing what its template drew with, like any other new renderer, and
    // measures its own bounds (its transform is a new one).
    protected override void OnCloned(CloneMap map)
    {
        ownsMaterial = false;
        boundsMesh = null;
    }
}

/// <summary>
/// Draws a mesh whose vertices each follow one bone, or two near a joint (<see cref="Kez.Engine.Rendering.Mesh.BlendBones"/>):
/// a vertex is stored in its bone's local space, and drawn at the bone's world placement. Procedural figures use it for one draw per body.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    public const int MaxBones = 32;

    public Mesh? Mesh;
    /// <summary>A coarser mesh on the same bones, drawn beyond <see cref="LodDistance"/> (scaled by the quality level).</summary>
    public Mesh? LodMesh;
    public float LodDistance = 16f;
    public Material Material = new();
    public Transform[] Bones = Array.Empty<Transform>();
    public bool CastShadow = true;
    /// <summary>Radius around the object's position that holds the figure in any pose (for culling).</summary>
    public float BoundsRadius = 1.5f;

    /// <summary>Writes each bone's world matrix (row-vector convention) into the span, posed for the moment playing; returns the count.</summary>
    public int ComputeSkin(Span<Matrix4x4> into)
    {
        PoseForDrawing();
        var n = Math.Min(Math.Min(Bones.Length, into.Length), MaxBones);
        for (var i = 0; i < n; i++) into[i] = Bones[i] is { } b ? b.WorldMatrix : Matrix4x4.Identity;
        return n;
    }

    /// <summary>The animator that poses these bones (the first bone that one moves tells), or null.</summary>
    public Animation.Animator? PosedBy
    {
        get
        {
            var bones = Bones;
            for (var i = 0; i < bones.Length; i++)
                if (bones[i]?.PosedBy is { } a) return a;
            return null;
        }
    }

    /// <summary>
    /// Makes sure the bones show the moment their animator is playing: one left behind while the body was out
    /// of sight is posed now, before anything draws it.
    /// </summary>
    public void PoseForDrawing() => PosedBy?.PoseIfDeferred();

    /// <summary>
    /// Whether a camera with this view, place, culling mask and opaque fog distance draws the body, its radius
    /// grown by <paramref name="margin"/>; and how far from the camera it is. The world pass draws by it, and
    /// the animation system poses by it.
    /// </summary>
    internal bool InView(in ViewFrustum view, Vector3 cameraPosition, int cullingMask, float fogOpaqueDistance, float margin, out float distance)
    {
        var p = Transform.Position;
        distance = Vector3.Distance(cameraPosition, p);
        var r = BoundsRadius + margin;
        return LayerMask.Contains(cullingMask, SceneObject.Layer)
            && !(distance - r > fogOpaqueDistance && Material.ReceivesFog)
            && view.Sees(p + Vector3.UnitY * 0.9f, r);
    }

    /// <summary>Where vertex i of the mesh is in the world now (for tests and picking).</summary>
    public Vector3 SkinnedPosition(int vertex)
    {
        if (Mesh is null) return Transform.Position;
        Span<Matrix4x4> skin = stackalloc Matrix4x4[MaxBones];
        var n = ComputeSkin(skin);
        return Mesh.SkinnedPosition(vertex, skin[..n], Transform.WorldMatrix);
    }

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).Skinned, this);
    protected override void OnDisable() => RenderWorld.Of(Runtime).Skinned.Remove(this);
}

/// <summary>A quad that always faces the camera, at the object's position.</summary>
public sealed class Billboard : Component
{
    public Texture? Texture;
    public Color Color = Color.White;
    public Vector2 Size = Vector2.One;
    /// <summary>Turns only about the vertical axis (trees, signs) instead of facing the camera fully.</summary>
    public bool KeepUpright;
    public bool Additive;
    public bool Unlit = true;

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).Billboards, this);
    protected override void OnDisable() => RenderWorld.Of(Runtime).Billboards.Remove(this);

    /// <summary>The quad's right and up vectors facing a camera at the given position and orientation.</summary>
    public void Axes(Vector3 cameraPosition, Quaternion cameraRotation, out Vector3 right, out Vector3 up)
    {
        if (KeepUpright)
        {
            var toCam = cameraPosition - Transform.Position;
            toCam.Y = 0;
            var f = toCam.LengthSquared() > 1e-8f ? Vector3.Normalize(toCam) : -Vector3.UnitZ;
            up = Vector3.UnitY;
            right = Vector3.Cross(up, -f);
        }
        else
        {
            right = Vector3.Transform(Vector3.UnitX, cameraRotation);
            up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        }
        var s = Transform.LossyScale;
        right *= Size.X * s.X;
        up *= Size.Y * s.Y;
    }
}
