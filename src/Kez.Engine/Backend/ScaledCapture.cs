using Raylib_cs;

namespace Kez.Engine.Backend;

/// <summary>
/// Draws the frame again into a target a whole multiple of the window's size and writes it as a PNG: the
/// world at the full larger resolution, the screen passes scaled up.
/// </summary>
internal static class ScaledCapture
{
    public static bool Save(EngineRuntime runtime, IReadOnlyList<IDrawPass> passes, WorldPass world, int scale, string path, Log log)
    {
        var w = Raylib.GetScreenWidth() * scale;
        var h = Raylib.GetScreenHeight() * scale;
        Rlgl.DrawRenderBatchActive();
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) { log.Error($"Screenshot: no {w}x{h} target could be made."); return false; }
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(20, 24, 32, 255));
            foreach (var p in passes)
            {
                if (p == world)
                {
                    world.TargetWidth = w;
                    world.TargetHeight = h;
                    try { world.Draw(runtime); }
                    finally { world.TargetWidth = world.TargetHeight = 0; }
                    continue;
                }
                if (p is UiPass ui)
                {
                    ui.Scale = scale;
                    try { ui.Draw(runtime); }
                    finally { ui.Scale = 1f; }
                    continue;
                }
                Rlgl.PushMatrix();
                Rlgl.Scalef(scale, scale, 1);
                p.Draw(runtime);
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
            }
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                DropAlpha(ref image);
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(image, path)) { log.Error($"Screenshot could not be written to {path}."); return false; }
                log.Info($"Screenshot ({w}x{h}) written to {path}.");
                return true;
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    /// <summary>
    /// The picture as the screen shows it: colour only. Blended draws (the ground's shadow blobs, smoke) leave
    /// less than full alpha in the target, which a picture viewer lays over white, so the shadows came out as
    /// white halos where the live view shows dark blobs.
    /// </summary>
    internal static void DropAlpha(ref Image image) => Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
}
