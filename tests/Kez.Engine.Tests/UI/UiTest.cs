/*
 * Sets up the shared ground for UI tests: the screen size, a default font from the repository, and
 * helpers that build widgets on a canvas. The mouse helpers change the input state and then step
 * the host, so each move, press or release is handled in a frame of its own. Click and DragFromTo
 * are built from those single steps.
 */
using System.Numerics;
using Kez.Engine.UI;

namespace Kez.Engine.Tests.UI;

/// <summary>Base for UI tests: a 1000×500 window and helpers to make widgets and drive the mouse.</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest()
    {
        Host.Input.ScreenSize = new Vector2(1000, 500);
        EngineAssets.DefaultFontPath = RepoFont;
    }

    protected static string RepoFont
    {
        get
        {
            // Climbs from the folder of the test binaries until it meets the solution file, so the
            // path does not hang on the build output's depth. The tests must therefore run from
            // inside the repository tree.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kez.slnx"))) dir = dir.Parent;
            return Path.Combine(dir!.FullName, "src", "Kez.Game", "resources", "fonts", "DejaVuSans.ttf");
        }
    }

    protected UiSystem Ui => UiSystem.Of(Rt);

    protected Canvas NewCanvas(int sortOrder = 0, string name = "Canvas") => Canvas.Create(Rt, name, sortOrder);

    /// <summary>A child widget with a rectangle of a size at an anchored position (anchors and pivot centred).</summary>
    protected static RectTransform Widget(SceneObject parent, string name, Vector2 size, Vector2 pos = default)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    protected static RectTransform Widget(Component parent, string name, Vector2 size, Vector2 pos = default) => Widget(parent.SceneObject, name, size, pos);

    /// <summary>Window point (top-left origin) of a widget's centre.</summary>
    protected Vector2 ScreenCentre(RectTransform rt) => rt.ScreenRect.Center;

    protected void MouseTo(Vector2 screen) { Host.Input.SetMousePosition(screen); Host.Step(); }
    protected void MouseDown() { Host.Input.SetMouseButton(Kez.Engine.Input.MouseButton.Left, true); Host.Step(); }
    protected void MouseUp() { Host.Input.SetMouseButton(Kez.Engine.Input.MouseButton.Left, false); Host.Step(); }

    /// <summary>
    /// Takes three frames: the pointer arrives first, then the button goes down, then up.
    /// </summary>
    protected void ClickAt(Vector2 screen) { MouseTo(screen); MouseDown(); MouseUp(); }
    protected void Click(RectTransform rt) => ClickAt(ScreenCentre(rt));

    protected void DragFromTo(Vector2 from, Vector2 to, int steps = 5)
    {
        MouseTo(from);
        MouseDown();
        // Starts at 1 because the pointer is already at the start point. With five steps it visits
        // 0.2, 0.4 and so on up to 1, so the release happens exactly at the end point.
        for (var i = 1; i <= steps; i++) MouseTo(Vector2.Lerp(from, to, i / (float)steps));
        MouseUp();
    }
}
