using System.Numerics;

namespace Platform.Input;

/// <summary>What the frame loop reads at the start of each frame.</summary>
public interface IInputBackend
{
    /// <summary>Reads the devices for this frame.</summary>
    void Poll();

    /// <summary>Primary pointer in window pixels (origin top left).</summary>
    Vector2 PointerPosition { get; }
    bool PointerDown { get; }
    bool PointerPressed { get; }
    bool PointerReleased { get; }
    bool IsKeyDown(int key);
    bool IsKeyPressed(int key);
    /// <summary>Characters typed since the last frame.</summary>
    string TextEntered { get; }
}

/// <summary>No device at all; input is whatever a test scripts.</summary>
public sealed class VirtualInput : IInputBackend
{
    private readonly HashSet<int> _down = [];
    private readonly HashSet<int> _pressed = [];
    private readonly HashSet<int> _pendingPress = [];
    private bool _pointerDown, _pendingDown, _pressedNow, _releasedNow, _lastDown;
    private string _pendingText = "";

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown => _pointerDown;
    public bool PointerPressed => _pressedNow;
    public bool PointerReleased => _releasedNow;
    public string TextEntered { get; private set; } = "";

    private Vector2 _pendingPosition;

    public void MovePointer(Vector2 windowPixels) => _pendingPosition = windowPixels;
    public void SetPointerDown(bool down) => _pendingDown = down;
    public void PressKey(int key) { _pendingPress.Add(key); _down.Add(key); }
    public void ReleaseKey(int key) => _down.Remove(key);
    public void Type(string text) => _pendingText += text;

    public void Poll()
    {
        PointerPosition = _pendingPosition;
        _pointerDown = _pendingDown;
        _pressedNow = _pointerDown && !_lastDown;
        _releasedNow = !_pointerDown && _lastDown;
        _lastDown = _pointerDown;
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
    public static bool IsKeyDown(int key) => Backend.IsKeyDown(key);
    public static bool IsKeyPressed(int key) => Backend.IsKeyPressed(key);
    public static string TextEntered => Backend.TextEntered;
}
