using System.Numerics;

namespace Kez.Engine.Input;

/// <summary>Keyboard keys; values match the window backend's key codes (ASCII for letters and digits).</summary>
public enum Key
{
    None = 0,
    Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Space = 32, Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
    KeypadEnter = 335,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons in the backend's layout (face buttons by position).</summary>
public enum GamepadButton
{
    None = 0, DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    FaceUp = 5, FaceRight = 6, FaceDown = 7, FaceLeft = 8,
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Select = 13, Guide = 14, Start = 15, LeftStick = 16, RightStick = 17,
}

public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>One step of typing, in the order it came: a typed character (Key is None) or a key press.</summary>
public readonly record struct TypingInput(int CodePoint, Key Key)
{
    public bool IsCharacter => Key == Key.None;
}

/// <summary>
/// Input of the current frame, filled by the host (window polling or a test) before the frame runs.
/// Screen positions are in window pixels with the origin at the top left.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> down = new();
    readonly HashSet<Key> pressed = new();
    readonly HashSet<Key> released = new();
    readonly bool[] mouseDown = new bool[3];
    readonly bool[] mousePressed = new bool[3];
    readonly bool[] mouseReleased = new bool[3];
    readonly int[] mousePressTyping = new int[3];
    readonly HashSet<GamepadButton> padDown = new();
    readonly HashSet<GamepadButton> padPressed = new();
    readonly HashSet<GamepadButton> padReleased = new();
    readonly float[] padAxes = new float[6];
    readonly List<int> typed = new();
    readonly List<TypingInput> typing = new();
    readonly List<Touch> touches = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public bool GamepadConnected { get; set; }

    /// <summary>Window size in pixels, kept by the host so screen maths works headless too.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Unicode code points typed this frame, in order.</summary>
    public IReadOnlyList<int> TypedChars => typed;

    /// <summary>
    /// Every character typed and every key press of this frame, in the order they came: a key pressed three
    /// times between two frames is here three times, however short each press was.
    /// </summary>
    public IReadOnlyList<TypingInput> Typing => typing;

    public bool IsKeyDown(Key k) => down.Contains(k);
    public bool IsKeyPressed(Key k) => pressed.Contains(k);
    public bool IsKeyReleased(Key k) => released.Contains(k);
    public bool IsMouseDown(MouseButton b) => mouseDown[(int)b];
    public bool IsMousePressed(MouseButton b) => mousePressed[(int)b];
    public bool IsMouseReleased(MouseButton b) => mouseReleased[(int)b];

    /// <summary>
    /// How many of this frame's <see cref="Typing"/> steps came before the button's press (meaningful while it is
    /// pressed this frame): what was typed before a click belongs to the field that had the focus before it.
    /// </summary>
    public int TypingBeforeMousePress(MouseButton b) => mousePressTyping[(int)b];
    public bool IsButtonDown(GamepadButton b) => padDown.Contains(b);
    public bool IsButtonPressed(GamepadButton b) => padPressed.Contains(b);
    public bool IsButtonReleased(GamepadButton b) => padReleased.Contains(b);
    public float GetAxis(GamepadAxis a) => padAxes[(int)a];

    /// <summary>
    /// Named axes: "Horizontal" and "Vertical" from arrows/WASD and the left stick (up is +1),
    /// "Mouse X"/"Mouse Y" from the mouse delta.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Clamp(KeyAxis(Key.Left, Key.A, Key.Right, Key.D) + Dead(padAxes[0])),
        "Vertical" => Clamp(KeyAxis(Key.Down, Key.S, Key.Up, Key.W) - Dead(padAxes[1])),
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => -MouseDelta.Y * 0.1f,
        _ => 0f,
    };

    float KeyAxis(Key negA, Key negB, Key posA, Key posB) =>
        (down.Contains(posA) || down.Contains(posB) ? 1f : 0f) - (down.Contains(negA) || down.Contains(negB) ? 1f : 0f);

    static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
    static float Clamp(float v) => Math.Clamp(v, -1f, 1f);

    // ---- Feeding (hosts and tests) ---------------------------------------------------------

    public void SetKey(Key k, bool isDown)
    {
        if (isDown)
        {
            // A press already fed this frame (PressKey, TapKey) is not counted again.
            if (down.Add(k) && pressed.Add(k)) typing.Add(new TypingInput(0, k));
        }
        else if (down.Remove(k)) released.Add(k);
    }

    /// <summary>A press and release within one frame, as a quick tap of a key.</summary>
    public void TapKey(Key k)
    {
        pressed.Add(k);
        released.Add(k);
        typing.Add(new TypingInput(0, k));
    }

    /// <summary>One more press of a key this frame (the host feeds each press it saw, in order, before the keys' states).</summary>
    public void PressKey(Key k)
    {
        pressed.Add(k);
        typing.Add(new TypingInput(0, k));
    }

    public void SetMousePosition(Vector2 p)
    {
        MouseDelta += p - MousePosition;
        MousePosition = p;
    }

    public void SetMouseButton(MouseButton b, bool isDown)
    {
        var i = (int)b;
        if (isDown && !mouseDown[i]) NotePress(i);
        if (!isDown && mouseDown[i]) mouseReleased[i] = true;
        mouseDown[i] = isDown;
    }

    /// <summary>A press and release within one frame, as a quick click.</summary>
    public void TapMouseButton(MouseButton b)
    {
        var i = (int)b;
        if (mouseDown[i]) { SetMouseButton(b, false); return; }
        NotePress(i);
        mouseReleased[i] = true;
    }

    // The press takes its place among the frame's typing: a host feeds presses, characters and keys in the order they came.
    void NotePress(int i)
    {
        mousePressed[i] = true;
        mousePressTyping[i] = typing.Count;
    }

    public void AddMouseWheel(float delta) => MouseWheel += delta;

    public void SetGamepadButton(GamepadButton b, bool isDown)
    {
        if (isDown) { if (padDown.Add(b)) padPressed.Add(b); }
        else if (padDown.Remove(b)) padReleased.Add(b);
    }

    public void SetGamepadAxis(GamepadAxis a, float value) => padAxes[(int)a] = Math.Clamp(value, -1f, 1f);

    public void Type(int codePoint)
    {
        typed.Add(codePoint);
        typing.Add(new TypingInput(codePoint, Key.None));
    }

    public void Type(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { Type(char.ConvertToUtf32(text[i], text[i + 1])); i++; }
            else Type(text[i]);
        }
    }

    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    /// <summary>Clears what lasts one frame (presses, releases, typing, wheel, mouse delta).</summary>
    internal void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        padPressed.Clear();
        padReleased.Clear();
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        typed.Clear();
        typing.Clear();
        MouseWheel = 0;
        MouseDelta = Vector2.Zero;
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Ended) touches.RemoveAt(i);
            else if (t.Phase == TouchPhase.Began || t.Phase == TouchPhase.Moved) touches[i] = t with { Phase = TouchPhase.Stationary };
        }
    }
}
