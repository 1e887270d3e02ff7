using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Platform.Input;

/// <summary>
/// Mouse, first touch point and keyboard of the Raylib window. Raylib keeps only the button
/// state at the last poll, so a press and release that both fall between two polls leave the
/// state unchanged; its gesture recogniser does see the press, as a tap, and that tap becomes a
/// press and release at the pointer's position.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private readonly PointerFrame _pointer = new();
    private readonly StringBuilder _text = new();

    public Vector2 PointerPosition => _pointer.Position;
    public bool PointerDown => _pointer.Down;
    public bool PointerPressed => _pointer.Pressed;
    public bool PointerReleased => _pointer.Released;
    public IReadOnlyList<PointerSample> PointerSamples => _pointer.Samples;
    public string TextEntered { get; private set; } = "";

    private bool _wasDown;

    public void Poll()
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var p = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!down && !_wasDown && (Raylib.IsGestureDetected(Gesture.Tap) || Raylib.IsGestureDetected(Gesture.DoubleTap)))
        {
            _pointer.Press(p);
            _pointer.Release(p);
        }
        else if (down) _pointer.Press(p);
        else _pointer.Release(p);
        _wasDown = down;
        _pointer.Poll();
        _text.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            _text.Append(char.ConvertFromUtf32(c));
        TextEntered = _text.ToString();
    }

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);
    public bool IsKeyPressed(int key) => Raylib.IsKeyPressed((KeyboardKey)key);
}
