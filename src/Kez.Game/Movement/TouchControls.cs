using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Movement;

/// <summary>
/// The on-screen movement controls of the world: a stick in the lower left whose moves go to
/// <see cref="MovementController.OnJoystickMoved"/>, and a jump button in the lower right bound to
/// <see cref="MovementController.Jump"/>. The mouse works them like a finger.
/// </summary>
public static class TouchControls
{
    public const string CanvasName = "TouchControls";
    public const float StickSize = 190f, KnobSize = 84f, JumpSize = 112f;

    /// <summary>The jump button's gap to the right and bottom edges; the interface sets its action buttons around it.</summary>
    public const float JumpRight = 60f, JumpBottom = 56f;

    public static Canvas Build(EngineRuntime rt, MovementController controller)
    {
        var canvas = Canvas.Create(rt, CanvasName, sortOrder: 5);
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;

        var stick = canvas.SceneObject.CreateChild("Joystick");
        var srt = stick.AddComponent<RectTransform>();
        srt.AnchorMin = srt.AnchorMax = Vector2.Zero;
        srt.SizeDelta = new Vector2(StickSize, StickSize);
        srt.AnchoredPosition = new Vector2(40 + StickSize / 2, 40 + StickSize / 2);
        stick.AddComponent<Image>().Sprite = Ring(192, new Color(1, 1, 1, 0.16f), new Color(1, 1, 1, 0.55f));

        var knob = stick.CreateChild("Knob");
        var krt = knob.AddComponent<RectTransform>();
        krt.SizeDelta = new Vector2(KnobSize, KnobSize);
        var knobImage = knob.AddComponent<Image>();
        knobImage.Sprite = Sprite.Circle(96, new Color(1, 1, 1, 0.6f), "JoystickKnob");
        knobImage.RaycastTarget = false;

        var joystick = stick.AddComponent<TouchJoystick>();
        joystick.Knob = krt;
        joystick.OnMove.AddListener(controller.OnJoystickMoved);

        var jump = canvas.SceneObject.CreateChild("JumpButton");
        var jrt = jump.AddComponent<RectTransform>();
        jrt.AnchorMin = jrt.AnchorMax = new Vector2(1, 0);
        jrt.SizeDelta = new Vector2(JumpSize, JumpSize);
        jrt.AnchoredPosition = new Vector2(-JumpRight - JumpSize / 2, JumpBottom + JumpSize / 2);
        jump.AddComponent<Image>().Sprite = JumpPicture(128);
        // A jump goes off when the finger lands, not when it lifts.
        jump.AddComponent<EventTrigger>().Add(EventTriggerType.PointerDown, _ => controller.Jump());
        return canvas;
    }

    static Sprite Ring(int size, Color fill, Color edge)
    {
        var c = new PixelCanvas(size, size);
        var r = size / 2f;
        c.FillCircle(r, r, r - 2, fill);
        c.StrokeCircle(r, r, r - 3, 3f, edge);
        return c.ToSprite("JoystickBase");
    }

    static Sprite JumpPicture(int size)
    {
        var c = new PixelCanvas(size, size);
        var r = size / 2f;
        c.FillCircle(r, r, r - 2, new Color(1, 1, 1, 0.2f));
        c.StrokeCircle(r, r, r - 3, 3f, new Color(1, 1, 1, 0.6f));
        // An upward chevron.
        var w = new Color(1, 1, 1, 0.85f);
        c.DrawLine(r - 24, r + 12, r, r - 14, 8f, w);
        c.DrawLine(r, r - 14, r + 24, r + 12, 8f, w);
        c.FillRect(r - 18, r + 22, 36, 7, w);
        return c.ToSprite("JumpButton");
    }
}
