using System.Numerics;

namespace Platform.Input;

public enum PointerAction { Down, Move, Up }

/// <summary>One change of the primary pointer, in the order it happened within a frame (window pixels).</summary>
public readonly record struct PointerSample(PointerAction Action, Vector2 Position);

/// <summary>What the frame loop reads at the start of each frame.</summary>
public interface IInputBackend
{
    /// <summary>Reads the devices for this frame.</summary>
    void Poll();

    /// <summary>Primary pointer in window pixels (origin top left), where it is at the end of the frame's input.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>The pointer is down at the end of this frame, or was pressed during it (a press and release between two frames counts).</summary>
    bool PointerDown { get; }
    /// <summary>A press happened since the last frame.</summary>
    bool PointerPressed { get; }
    /// <summary>A release happened since the last frame.</summary>
    bool PointerReleased { get; }
    /// <summary>Presses, moves and releases since the last frame, in the order they happened.</summary>
    IReadOnlyList<PointerSample> PointerSamples { get; }
    bool IsKeyDown(int key);
    bool IsKeyPressed(int key);
    /// <summary>Characters typed since the last frame.</summary>
    string TextEntered { get; }
}

/// <summary>
/// Keeps a frame's pointer changes in order and derives the frame's summary from them, so every
/// backend answers the same way: a press and release between two frames is one tap at the press.
/// </summary>
public sealed class PointerFrame
{
    private readonly List<PointerSample> _pending = [];
    private readonly List<PointerSample> _current = [];
    private bool _down;
    private Vector2 _position;

    public IReadOnlyList<PointerSample> Samples => _current;
    public Vector2 Position { get; private set; }
    public bool Down { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    /// <summary>Where the pointer is after the changes recorded so far (not yet polled ones included).</summary>
    public Vector2 LatestPosition => _position;

    public void Move(Vector2 p)
    {
        if (p == _position) return;
        _position = p;
        _pending.Add(new PointerSample(PointerAction.Move, p));
    }

    public void Press(Vector2 p)
    {
        Move(p);
        if (_down) return;
        _down = true;
        _pending.Add(new PointerSample(PointerAction.Down, p));
    }

    public void Release(Vector2 p)
    {
        Move(p);
        if (!_down) return;
        _down = false;
        _pending.Add(new PointerSample(PointerAction.Up, p));
    }

    /// <summary>Hands the changes since the last poll to this frame.</summary>
    public void Poll()
    {
        _current.Clear();
        _current.AddRange(_pending);
        _pending.Clear();
        Pressed = false;
        Released = false;
        foreach (var s in _current)
        {
            if (s.Action == PointerAction.Down) Pressed = true;
            else if (s.Action == PointerAction.Up) Released = true;
        }
        // down at the end of the frame, or pressed and released again within it (a quick tap)
        Down = _down || Pressed;
        Position = _position;
    }
}

/// <summary>No device at all; input is whatever a test scripts.</summary>
public sealed class VirtualInput : IInputBackend
{
    private readonly HashSet<int> _down = [];
    private readonly HashSet<int> _pressed = [];
    private readonly HashSet<int> _pendingPress = [];
    private readonly PointerFrame _pointer = new();
    private string _pendingText = "";

    public Vector2 PointerPosition => _pointer.Position;
    public bool PointerDown => _pointer.Down;
    public bool PointerPressed => _pointer.Pressed;
    public bool PointerReleased => _pointer.Released;
    public IReadOnlyList<PointerSample> PointerSamples => _pointer.Samples;
    public string TextEntered { get; private set; } = "";

    public void MovePointer(Vector2 windowPixels) => _pointer.Move(windowPixels);

    /// <summary>Presses or releases where the pointer is now; several calls before one frame keep their order.</summary>
    public void SetPointerDown(bool down)
    {
        if (down) _pointer.Press(_pointer.LatestPosition);
        else _pointer.Release(_pointer.LatestPosition);
    }

    public void PressKey(int key) { _pendingPress.Add(key); _down.Add(key); }
    public void ReleaseKey(int key) => _down.Remove(key);
    public void Type(string text) => _pendingText += text;

    public void Poll()
    {
        _pointer.Poll();
        _pressed.Clear();
        foreach (var k in _pendingPress) _pressed.Add(k);
        _pendingPress.Clear();
        TextEntered = _pendingText;
        _pendingText = "";
    }

    public bool IsKeyDown(int key) => _down.Contains(key);
    public bool IsKeyPressed(int key) => _pressed.Contains(key);
}

/// <summary>The input of the current frame, read by components.</summary>
public static class InputState
{
    public static IInputBackend Backend { get; set; } = new VirtualInput();
    public static Vector2 PointerPosition => Backend.PointerPosition;
    public static bool PointerDown => Backend.PointerDown;
    public static bool PointerPressed => Backend.PointerPressed;
    public static bool PointerReleased => Backend.PointerReleased;
    public static IReadOnlyList<PointerSample> PointerSamples => Backend.PointerSamples;
    public static bool IsKeyDown(int key) => Backend.IsKeyDown(key);
    public static bool IsKeyPressed(int key) => Backend.IsKeyPressed(key);
    public static string TextEntered => Backend.TextEntered;
}
