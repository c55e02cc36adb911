/*
 * Works the on-screen stick and jump button with a simulated mouse and checks what reaches the
 * controller. Press, DragTo and Release set the pointer and then step one frame, so the UI has
 * handled the event when they return. Positions are in pixels with Y pointing down.
 */
using System.Numerics;
using Kez.Engine.Input;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Movement;

public class MovementTouchTests : MovementTestBase
{
    // Centres of the stick and the jump button on a 1280 × 720 window (pixels from the top left).
    static readonly Vector2 Stick = new(40 + TouchControls.StickSize / 2, 720 - 40 - TouchControls.StickSize / 2);
    /// <summary>
    /// Must match the window size set in the constructor, as the button is placed from the right
    /// and bottom edges.
    /// </summary>
    static readonly Vector2 JumpButton = new(1280 - TouchControls.JumpRight - TouchControls.JumpSize / 2, 720 - TouchControls.JumpBottom - TouchControls.JumpSize / 2);

    public MovementTouchTests()
    {
        // The size is set before the controls are built, and one frame is run before a test
        // presses them.
        Host.Input.ScreenSize = new Vector2(1280, 720);
        TouchControls.Build(Rt, Pc);
        Host.Step(Dt);
    }

    void Press(Vector2 at)
    {
        // The pointer moves before the button goes down, so the press lands on the control beneath
        // it.
        Host.Input.SetMousePosition(at);
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.Step(Dt);
    }

    void DragTo(Vector2 at)
    {
        Host.Input.SetMousePosition(at);
        Host.Step(Dt);
    }

    void Release()
    {
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Host.Step(Dt);
    }

    [Fact]
    public void DraggingTheStickSteersAndTakesOverFromTheKeyboard()
    {
        Press(Stick);
        Assert.True(Pc.JoystickReported);
        // Dragged past its rim to the right: full speed right, the knob held at the rim.
        DragTo(Stick + new Vector2(TouchControls.StickSize, 0));
        Assert.Equal(1f, Pc.JoystickX, 3);
        Assert.Equal(0f, Pc.JoystickY, 3);
        var knob = Rt.Find("/TouchControls/Joystick/Knob")!.GetComponent<RectTransform>()!;
        Assert.Equal(TouchControls.StickSize / 2, knob.AnchoredPosition.X, 1);
        Seconds(0.5f);
        Assert.True(Pos.X > 0.5f, $"at {Pos}");

        // Up on the screen is forward.
        DragTo(Stick + new Vector2(0, -TouchControls.StickSize / 4));
        // A quarter of the stick's size is half its radius, hence 0.5. Screen Y points down, so
        // the negative offset gives a positive JoystickY.
        Assert.Equal(0.5f, Pc.JoystickY, 2);

        // Letting go sends the stick to zero, yet the keyboard stays shut out because the stick
        // has reported once.
        Release();
        Assert.Equal(Vector2.Zero, new Vector2(Pc.JoystickX, Pc.JoystickY));
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
        Hold(Key.W);
        Seconds(0.5f);
        var held = Pos;
        Seconds(0.3f);
        Assert.True(Vector3.Distance(held, Pos) < 0.01f, "the keyboard still steers after the stick was used");
    }

    [Fact]
    public void TheJumpButtonJumpsWhenPressed()
    {
        Press(JumpButton);
        // Press has already run one frame; the second gives the controller a frame to perform the
        // requested jump.
        Host.Step(Dt);
        Assert.True(Pc.IsJumping);
        Release();
        // The jump button does not count as the stick, so the keyboard keeps steering.
        Assert.False(Pc.JoystickReported);
    }

    [Fact]
    public void KeysTypedIntoATextFieldDoNotMoveOrJumpTheFigure()
    {
        var canvas = Canvas.Create(Rt, "Chat");
        var field = canvas.SceneObject.CreateChild("ChatInput");
        field.AddComponent<RectTransform>();
        field.AddComponent<Image>();
        field.AddComponent<InputField>().ActivateInputField();
        // The field gets its focus during a frame, so the keys are pressed after it.
        Host.Step(Dt);
        Assert.NotNull(UiSystem.Of(Rt).EventSystem.FocusedInput);

        Hold(Key.W);
        Host.Input.TapKey(Key.Space);
        Seconds(0.5f);
        Assert.True(Pos.Length() < 0.001f, $"at {Pos}");
        Assert.False(Pc.IsJumping);
    }
}
