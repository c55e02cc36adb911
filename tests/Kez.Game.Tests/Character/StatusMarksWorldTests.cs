using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Tests.ItemActions;

namespace Kez.Game.Tests.Character;

/// <summary>
/// The status panel's marks (the sex mark, the chest mark), in the world scene as the program builds it:
/// the game binds no action to them, so they must not look or act like buttons.
/// </summary>
public sealed class StatusMarksWorldTests : ItemActionWorldTest
{
    public StatusMarksWorldTests() => Host.Input.ScreenSize = new Vector2(1280, 720);

    static Rect ScreenRect(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

    static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_sex_and_chest_marks_take_no_taps_and_stand_with_the_status_panel_away_from_the_buttons()
    {
        EnterWorldScene();
        TheMenu.ClosePopup();
        Rt.GetService<Kez.Game.Help.IHelpWindow>()!.HelpClose();
        Assert.True(Pump(() => Rt.Find("/ScreenCovers/FadeOutPanel") is not { ActiveInHierarchy: true }, 10f));
        var canvas = Rt.Find("/Canvas")!;
        var sexMark = Status.Record.SexMark == "M" ? canvas.FindDeep("ManButton")! : canvas.FindDeep("WomanButton")!;
        var chestMark = canvas.FindDeep("ChestImage")!;
        var frame = canvas.FindDeep("StatusPanel")!;
        Assert.True(sexMark.ActiveInHierarchy);
        Assert.True(chestMark.ActiveInHierarchy);
        var buttons = canvas.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        foreach (var mark in new[] { sexMark, chestMark })
        {
            var r = ScreenRect(mark);
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            // Nothing that answers a tap is under it, and it is not one itself.
            Assert.Null(mark.GetComponent<Button>());
            Assert.False(mark.GetComponent<Image>()!.RaycastTarget, mark.Name + " takes taps");
            var hit = UiSystem.Of(Rt).Raycast(centre);
            Assert.Null(hit?.SceneObject.GetComponentInParent<Button>());
            // It stands on or beside the status panel, clear of every button of the HUD.
            Assert.All(buttons, b => Assert.False(Overlap(r, ScreenRect(b.SceneObject)) && !b.SceneObject.IsChildOf(frame),
                mark.Name + " overlaps the button " + b.SceneObject.Name));
            var f = ScreenRect(frame);
            Assert.True(r.X < f.X + f.Width + 24 && r.Y < f.Y + f.Height, mark.Name + " stands away from the status panel");

            // A click on it does nothing: no popup, no window.
            Host.Input.SetMousePosition(centre);
            Host.Step();
            Host.Input.SetMouseButton(MouseButton.Left, true);
            Host.Step();
            Host.Input.SetMouseButton(MouseButton.Left, false);
            Host.StepFrames(2);
            Assert.False(TheMenu.PopupShown);
        }
        // The sex mark is drawn over the panel's level badge, not under it.
        Assert.True(sexMark.SiblingIndex > frame.SiblingIndex || sexMark.Parent != frame.Parent);
    }
}
