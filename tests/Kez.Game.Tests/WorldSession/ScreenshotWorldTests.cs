/*
 * Starts the built world scene, presses F12 and checks that each canvas object found beforehand
 * and the pointer are off while one capture is pending, and on again 1.2 seconds later.
 */
using Kez.Engine.Input;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Scenes;
using Kez.Game.Tests.Api;
using Kez.Game.WorldSession;

namespace Kez.Game.Tests.WorldSession;

/// <summary>F12 in the built world scene: the picture shows the world alone.</summary>
public sealed class ScreenshotWorldTests : WorldClientTest
{
    [Fact]
    public void F12_hides_every_interface_canvas_and_the_pointer_for_the_picture_then_brings_them_back()
    {
        GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        Rt.Settings.SetString("session", NewSession());
        Rt.Scenes.Load(WorldScene.Name);
        Assert.True(Pump(() => Rt.GetService<WorldSessionStart>() is { Started: true }, maxSeconds: 20f));
        var capture = ScreenCapture.Of(Rt);
        var shown = Rt.FindAll<Canvas>().Select(c => c.SceneObject).ToList();
        // Assert.All passes on an empty list, so without this floor both checks below could
        // succeed without looking at a canvas.
        Assert.True(shown.Count >= 2, "the world has its interface and popup canvases");
        // An open popup and the on-screen controls belong to the interface too.
        Rt.GetService<Kez.Game.Ui.MenuController>()!.ShowPopup("message", "ok", false, "Внимание:", "Всплывающее окно", 0);

        // One step takes the key and hides the interface but leaves the capture pending, so the
        // hidden state can be checked before it is undone.
        Host.Input.TapKey(Key.F12);
        Host.Step();
        Assert.Equal(1, capture.PendingCount);
        Assert.All(shown, o => Assert.False(o.ActiveSelf, o.Name));
        Assert.False(UiSystem.Of(Rt).Cursor.Visible);

        Host.StepSeconds(1.2f);
        Assert.All(shown, o => Assert.True(o.ActiveSelf, o.Name));
        Assert.True(UiSystem.Of(Rt).Cursor.Visible);
    }
}
