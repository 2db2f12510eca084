using System.Numerics;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Input;

/// <summary>
/// Keys, mouse and gamepad as the game sees them in one frame. The desktop program writes the raw
/// device state before each frame, press and release as they come; tests and scripted players write it
/// through the same setters. What is written applies from the start of the next frame, so "pressed" and
/// "released" last exactly one frame and every reader in a frame sees the same state. A press released
/// again before the frame starts (a click shorter than a frame) still reads as held for that one frame
/// and released in the next, so it is never lost.
/// One instance per loop, held as a service (<see cref="Of"/>); <see cref="Controls"/> reads the current loop's.
/// </summary>
public sealed class InputState
{
    /// <summary>Wheel movement of one notch, in <see cref="ScrollWheel"/> units (positive away from the player).</summary>
    public const float WheelNotch = 0.1f;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    private const int MouseCount = 3;

    // Written by the device side; taken as the frame's state when a frame starts.
    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _rawMouse = new bool[MouseCount];
    private readonly bool[] _rawPad = new bool[PadCount];
    // Presses written since the last frame started, kept even if their release came too.
    private readonly bool[] _pressedKeys = new bool[KeyCount];
    private readonly bool[] _pressedMouse = new bool[MouseCount];
    private readonly bool[] _pressedPad = new bool[PadCount];
    private Vector2 _rawMousePos;
    private Vector2 _rawLeft, _rawRight;
    private float _rawWheel;
    private bool _rawPadConnected;

    private readonly bool[] _keys = new bool[KeyCount], _prevKeys = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[MouseCount], _prevMouse = new bool[MouseCount];
    private readonly bool[] _pad = new bool[PadCount], _prevPad = new bool[PadCount];
    private Vector2 _mousePos, _mouseDelta;
    private Vector2 _left, _right;
    private float _wheel;
    private bool _padConnected;
    private bool _padInUse;
    private float _deadZone = 0.2f;
    private bool _framed;
    private bool _replaying;
    private Vector2 _replayLeft, _replayRight;
    private float _replayWheel;
    private bool _replayPad, _replayPadInUse;

    public InputState(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.FrameStarting += _ => Take();
    }

    /// <summary>The input state of <paramref name="runtime"/>, made and registered on first use.</summary>
    public static InputState Of(Runtime runtime)
    {
        var s = runtime.GetService<InputState>();
        if (s != null) return s;
        s = new InputState(runtime);
        runtime.SetService(s);
        return s;
    }

    /// <summary>
    /// Radial dead zone of both sticks, as a fraction of full deflection. Deflections inside it read 0;
    /// outside it the value is rescaled so that the edge of the zone reads 0 and the rim 1. Default 0.2.
    /// </summary>
    public float DeadZone
    {
        get => _deadZone;
        set
        {
            if (!(value >= 0f && value < 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "dead zone must lie in [0, 1)");
            _deadZone = value;
        }
    }

    // ---- reading ----

    /// <summary>The key is held down this frame.</summary>
    public bool GetKey(Key key) { return _keys[(int)key]; }

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) { int i = (int)key; return _keys[i] && !_prevKeys[i]; }

    /// <summary>The key came up this frame.</summary>
    public bool GetKeyUp(Key key) { int i = (int)key; return !_keys[i] && _prevKeys[i]; }

    public bool GetMouseButton(MouseButton b) { return _mouse[(int)b]; }
    public bool GetMouseButtonDown(MouseButton b) { int i = (int)b; return _mouse[i] && !_prevMouse[i]; }
    public bool GetMouseButtonUp(MouseButton b) { int i = (int)b; return !_mouse[i] && _prevMouse[i]; }

    /// <summary>Pointer position in window pixels, from the top-left corner.</summary>
    public Vector2 MousePosition { get { return _mousePos; } }

    /// <summary>Pointer position in screen pixels from the bottom-left corner, as the camera's screen conversions use them.</summary>
    public Vector2 MouseScreenPoint { get { return new Vector2(_mousePos.X, Rendering.Camera.ScreenSize.Y - _mousePos.Y); } }

    /// <summary>Pointer movement since the previous frame, in pixels (y grows downward).</summary>
    public Vector2 MouseDelta { get { return _mouseDelta; } }

    /// <summary>Wheel movement this frame in axis units (<see cref="WheelNotch"/> per notch); 0 without a wheel.</summary>
    public float ScrollWheel { get { return _wheel; } }

    public bool PadConnected { get { return _padConnected; } }

    /// <summary>
    /// The gamepad is what the player uses now: true from the frame a pad button goes down or a stick leaves
    /// its dead zone, false again from the frame a key or mouse button goes down or the mouse moves (hints
    /// show pad buttons while it holds). False without a gamepad.
    /// </summary>
    public bool PadInUse { get { return _padInUse; } }

    /// <summary>A gamepad stick after the dead zone: x to the right, y up, length at most 1. Zero without a gamepad.</summary>
    public Vector2 GetStick(Stick stick) { return stick == Stick.Left ? _left : _right; }

    public bool GetPadButton(PadButton b) { return _pad[(int)b]; }
    public bool GetPadButtonDown(PadButton b) { int i = (int)b; return _pad[i] && !_prevPad[i]; }
    public bool GetPadButtonUp(PadButton b) { int i = (int)b; return !_pad[i] && _prevPad[i]; }

    // ---- writing (the desktop program, tests, scripted players) ----

    /// <summary>The key's state now; a change from up to down counts as a press even if the key is up again when the frame starts.</summary>
    public void SetKey(Key key, bool down)
    {
        if (key != Key.None) Write(_rawKeys, _pressedKeys, (int)key, down);
    }

    public void SetMouseButton(MouseButton b, bool down) => Write(_rawMouse, _pressedMouse, (int)b, down);

    private static void Write(bool[] raw, bool[] pressed, int i, bool down)
    {
        if (down && !raw[i]) pressed[i] = true;
        raw[i] = down;
    }

    /// <summary>Pointer position in window pixels from the top-left corner.</summary>
    public void SetMousePosition(Vector2 pixels)
    {
        if (float.IsFinite(pixels.X) && float.IsFinite(pixels.Y)) _rawMousePos = pixels;
    }

    /// <summary>Adds wheel movement in axis units; everything added before a frame is that frame's wheel value.</summary>
    public void AddScroll(float amount)
    {
        if (float.IsFinite(amount)) _rawWheel += amount;
    }

    /// <summary>Whether a gamepad is present; without one, sticks and pad buttons read as released.</summary>
    public void SetPadConnected(bool connected) => _rawPadConnected = connected;

    /// <summary>Raw stick deflection before the dead zone: x right, y up, each in [−1, 1].</summary>
    public void SetStick(Stick stick, Vector2 raw)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) raw = Vector2.Zero;
        raw = Vector2.Clamp(raw, -Vector2.One, Vector2.One);
        if (stick == Stick.Left) _rawLeft = raw; else _rawRight = raw;
    }

    public void SetPadButton(PadButton b, bool down) => Write(_rawPad, _pressedPad, (int)b, down);

    /// <summary>
    /// A script plays the gamepad (sticks, buttons, connection): the platform's input backend then leaves
    /// the pad alone instead of writing the real one's (absent) state over the script's each frame.
    /// </summary>
    public bool PadScripted { get; set; }

    /// <summary>Releases every key and button and centres the sticks (focus lost, scripted player done).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_rawKeys);
        Array.Clear(_rawMouse);
        Array.Clear(_rawPad);
        Array.Clear(_pressedKeys);
        Array.Clear(_pressedMouse);
        Array.Clear(_pressedPad);
        _rawLeft = _rawRight = Vector2.Zero;
        _rawWheel = 0f;
    }

    /// <summary>
    /// The devices were another loop's for a while (a replay watched in the same window) and come back as
    /// they are written now: what is held counts as held since before, so a key still down from then
    /// (the Escape that left the replay) presses nothing here; what goes down from now on does.
    /// </summary>
    public void ResumeHeld()
    {
        Array.Clear(_pressedKeys);
        Array.Clear(_pressedMouse);
        Array.Clear(_pressedPad);
        Array.Copy(_rawKeys, _keys, KeyCount);
        Array.Copy(_rawMouse, _mouse, MouseCount);
        Array.Copy(_rawPad, _pad, PadCount);
    }

    /// <summary>
    /// A replay stands in for the devices: from the next frame on, the sticks (as read, after the dead
    /// zone), the wheel, the pad's presence and whether it is the device in use are these values
    /// instead of what the devices wrote.
    /// </summary>
    public void Replay(Vector2 left, Vector2 right, float wheel, bool padConnected, bool padInUse = false)
    {
        _replaying = true;
        _replayPadInUse = padInUse;
        _replayLeft = left;
        _replayRight = right;
        _replayWheel = wheel;
        _replayPad = padConnected;
    }

    /// <summary>Whether a replay feeds the sticks and the wheel (<see cref="Replay"/>).</summary>
    public bool Replaying => _replaying;

    // ---- frame boundary ----

    private void Take()
    {
        Array.Copy(_keys, _prevKeys, KeyCount);
        TakeButtons(_rawKeys, _pressedKeys, _keys);
        Array.Copy(_mouse, _prevMouse, MouseCount);
        TakeButtons(_rawMouse, _pressedMouse, _mouse);
        Array.Copy(_pad, _prevPad, PadCount);

        // The first frame has no earlier pointer position to move from.
        _mouseDelta = _framed ? _rawMousePos - _mousePos : Vector2.Zero;
        _framed = true;
        _mousePos = _rawMousePos;
        _wheel = _rawWheel;
        _rawWheel = 0f;

        _padConnected = _rawPadConnected;
        if (_padConnected)
        {
            TakeButtons(_rawPad, _pressedPad, _pad);
            _left = ApplyDeadZone(_rawLeft, _deadZone);
            _right = ApplyDeadZone(_rawRight, _deadZone);
        }
        else
        {
            Array.Clear(_pad);
            Array.Clear(_pressedPad);
            _left = _right = Vector2.Zero;
        }
        UpdateDeviceInUse();
        if (_replaying)
        {
            _left = _replayLeft;
            _right = _replayRight;
            _wheel = _replayWheel;
            _padConnected = _replayPad;
            _padInUse = _replayPadInUse;
        }
    }

    // Mouse movement of a pixel or two is a table being bumped, not the player taking the mouse.
    private const float MouseMoveToKeys = 4f;

    private void UpdateDeviceInUse()
    {
        if (!_padConnected) { _padInUse = false; return; }
        for (int i = 0; i < PadCount; i++)
            if (_pad[i] && !_prevPad[i]) { _padInUse = true; return; }
        if (_left != Vector2.Zero || _right != Vector2.Zero) { _padInUse = true; return; }
        if (!_padInUse) return;
        for (int i = 0; i < KeyCount; i++)
            if (_keys[i] && !_prevKeys[i]) { _padInUse = false; return; }
        for (int i = 0; i < MouseCount; i++)
            if (_mouse[i] && !_prevMouse[i]) { _padInUse = false; return; }
        if (_mouseDelta.LengthSquared() > MouseMoveToKeys * MouseMoveToKeys) _padInUse = false;
    }

    // Held this frame: down now, or pressed since the last frame (then released in the next).
    private static void TakeButtons(bool[] raw, bool[] pressed, bool[] now)
    {
        for (int i = 0; i < raw.Length; i++)
        {
            now[i] = raw[i] || pressed[i];
            pressed[i] = false;
        }
    }

    /// <summary>Radial dead zone with rescaling; the result's length is at most 1.</summary>
    public static Vector2 ApplyDeadZone(Vector2 raw, float deadZone)
    {
        float len = raw.Length();
        if (len <= deadZone || len < 1e-6f) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        return raw * (scaled / len);
    }
}
