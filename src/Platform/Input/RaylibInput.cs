using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Platform.Input;

/// <summary>Mouse, first touch point and keyboard of the Raylib window.</summary>
public sealed class RaylibInput : IInputBackend
{
    private bool _last;
    private readonly StringBuilder _text = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public string TextEntered { get; private set; } = "";

    public void Poll()
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        PointerPosition = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        PointerDown = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        PointerPressed = PointerDown && !_last;
        PointerReleased = !PointerDown && _last;
        _last = PointerDown;
        _text.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            _text.Append(char.ConvertFromUtf32(c));
        TextEntered = _text.ToString();
    }

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);
    public bool IsKeyPressed(int key) => Raylib.IsKeyPressed((KeyboardKey)key);
}
