using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Platform.Input;

/// <summary>
/// Mouse, first touch point and keyboard of the Raylib window. Raylib keeps only the button state
/// at the last poll, so a press and release that both fall between two polls (a short touch, a
/// click sent by a program) leave the state unchanged. The X server's raw button events show
/// them: presses the server saw that Raylib's state never showed become a press and release at
/// the pointer's position. Raw events are counted one frame late, so that Raylib, which polls at
/// the end of each frame, has seen whatever it is going to see of them.
/// </summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    private readonly PointerFrame _pointer = new();
    private readonly StringBuilder _text = new();
    private readonly X11RawButtons? _raw = X11RawButtons.TryOpen();
    private readonly List<bool> _rawEvents = [];
    private bool _wasDown;
    private int _heldBack;          // presses of the last drain, counted at this poll
    private long _rawPresses;       // presses the server saw (counted one frame late)
    private long _shownPresses;     // presses Raylib's state showed, and quick taps already made

    public Vector2 PointerPosition => _pointer.Position;
    public bool PointerDown => _pointer.Down;
    public bool PointerPressed => _pointer.Pressed;
    public bool PointerReleased => _pointer.Released;
    public IReadOnlyList<PointerSample> PointerSamples => _pointer.Samples;
    public string TextEntered { get; private set; } = "";

    public void Poll()
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var p = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_wasDown && !down) _pointer.Release(p);
        if (!_wasDown && down) _shownPresses++;
        if (_raw is not null)
        {
            _rawPresses += _heldBack;
            _rawEvents.Clear();
            _raw.Drain(_rawEvents);
            _heldBack = 0;
            foreach (var e in _rawEvents) if (e) _heldBack++;
            var missed = _rawPresses - _shownPresses;
            if (!down && !_wasDown && missed > 0)
            {
                // the pointer is in the framebuffer's pixels: a window put full screen keeps its own smaller
                // screen size, and a tap beyond it would be taken for one on another window
                var ours = Raylib.IsWindowFocused() && p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetRenderWidth() && p.Y < Raylib.GetRenderHeight();
                for (var i = 0; ours && i < missed; i++)
                {
                    _pointer.Press(p);
                    _pointer.Release(p);
                }
                _shownPresses = _rawPresses;
            }
            // the server's events missed one Raylib showed (another device): start counting afresh
            else if (!down && !_wasDown && missed < 0 && _heldBack == 0) _shownPresses = _rawPresses;
        }
        if (down) _pointer.Press(p);
        else _pointer.Move(p);
        _wasDown = down;
        _pointer.Poll();
        _text.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            _text.Append(char.ConvertFromUtf32(c));
        TextEntered = _text.ToString();
    }

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);
    public bool IsKeyPressed(int key) => Raylib.IsKeyPressed((KeyboardKey)key);

    /// <summary>Sleeps until input comes or the time runs out (true when input came); without the X server's events it just sleeps.</summary>
    public bool WaitForActivity(TimeSpan timeout)
    {
        if (_raw is not null) return _raw.WaitForActivity(timeout);
        Thread.Sleep(timeout);
        return false;
    }

    public void Dispose() => _raw?.Dispose();
}
