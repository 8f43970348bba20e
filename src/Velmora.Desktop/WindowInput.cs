using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>Turns the window's mouse and keyboard into the engine's input for the next frame.</summary>
public sealed class WindowInput
{
    static readonly (KeyboardKey key, string name)[] Keys =
    {
        (KeyboardKey.Space, "Space"), (KeyboardKey.P, "P"), (KeyboardKey.Escape, "Escape"),
        (KeyboardKey.Enter, "Enter"), (KeyboardKey.KpEnter, "Enter"), (KeyboardKey.Backspace, "Backspace"),
        (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"),
        (KeyboardKey.F11, "F11"), (KeyboardKey.PageUp, "PageUp"), (KeyboardKey.PageDown, "PageDown"),
        (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"),
    };

    // Held, these repeat like a text editor's, so a long list can be run through.
    static bool Repeats(string name) => name is "Up" or "Down" or "PageUp" or "PageDown";

    Vector2? lastMouse;
    readonly StringBuilder typed = new();

    public void Feed(Letterbox box)
    {
        var mouse = Raylib.GetMousePosition();
        var canvas = box.PixelsToCanvas(mouse);
        var pixels = box.PixelsYUp(mouse);
        // A press or release carries its own position, so no separate move is needed for it.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.Pointer(PointerAction.Down, canvas, pixels);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.Pointer(PointerAction.Up, canvas, pixels);
        else if (lastMouse is { } last && last != mouse) Input.Pointer(PointerAction.Move, canvas, pixels);
        lastMouse = mouse;

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.Wheel(wheel);

        // The press queue, not the key state: a key pressed and released between two frames counts too.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (key, name) in Keys)
                if ((int)key == k) Input.KeyPressed(name);
        foreach (var (key, name) in Keys)
        {
            if (Repeats(name) && Raylib.IsKeyPressedRepeat(key)) Input.KeyPressed(name);
            if (key != KeyboardKey.KpEnter) Input.KeyHeld(name, Raylib.IsKeyDown(key) || (name == "Enter" && Raylib.IsKeyDown(KeyboardKey.KpEnter)));
        }

        typed.Clear();
        for (var ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
            if (Rune.IsValid(ch)) typed.Append(new Rune(ch).ToString());
        if (typed.Length > 0) Input.TypeText(typed.ToString());
    }
}
