using System.Numerics;

namespace Switchback.Engine.Input;

/// <summary>
/// The per-frame input state (input phase): the pointer and its primary button's down/held/up, touches,
/// keys and the smoothed named axes "Horizontal" (arrows, A/D) and "Vertical" (arrows, W/S).
/// Reads a window source and, when set, a scripted source that takes precedence for the pointer.
/// </summary>
public sealed class InputState : IInputModule
{
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;

    private readonly GameHost host;
    private readonly bool[] held = new bool[3];
    private readonly bool[] down = new bool[3];
    private readonly bool[] up = new bool[3];
    // What the source last reported, and the states still to show, one a frame, when several changes came
    // between two input phases (a click quicker than a frame shows its press, then its release).
    private readonly bool[] sourceHeld = new bool[3];
    private readonly Queue<bool>[] pending = [new(2), new(2), new(2)];
    // The source's state as shown this frame (the queue's head); the primary button shows the feed's instead when fed.
    private readonly bool[] realShown = new bool[3];
    private readonly List<Touch> touches = new(4);
    private readonly Dictionary<Key, (bool Held, bool Down, bool Up)> keys = new();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();
    private readonly bool[] padHeld = new bool[PadButtons.Length];
    private readonly bool[] padDown = new bool[PadButtons.Length];
    private readonly bool[] padUp = new bool[PadButtons.Length];
    private readonly float[] padAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private float horizontal;
    private float vertical;
    private Vector2 lastRealPointer;

    private InputState(GameHost host) => this.host = host;

    /// <summary>The host's input state, created (and installed as its input phase) on first use.</summary>
    public static InputState Of(GameHost host)
    {
        InputState state = host.Modules.GetOrAdd(host, static h => new InputState(h));
        host.Modules.Input ??= state;
        return state;
    }

    public static InputState Current => Of(GameHost.Require());

    /// <summary>The window's input (set by the windowed backend).</summary>
    public IInputSource? WindowSource { get; set; }

    /// <summary>Scripted input (tests, the autoplay bot); when set, it is read instead of the window for the pointer and keys.</summary>
    public ScriptedInput? Script { get; set; }

    /// <summary>Scripted input, created and installed on first use.</summary>
    public ScriptedInput UseScript() => Script ??= new ScriptedInput();

    private IInputSource? Source => (IInputSource?)Script ?? WindowSource;

    /// <summary>When set, may stand in for the pointer while its real button is up (keys or a stick steering).</summary>
    public IPointerFeed? PointerFeed { get; set; }

    /// <summary>True when this frame's pointer came from <see cref="PointerFeed"/>.</summary>
    public bool PointerIsFed { get; private set; }

    /// <summary>The device that last gave input: a pointer press or move, a key press, a gamepad button or a stick pushed.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Raised in the input phase when <see cref="LastDevice"/> changes.</summary>
    public event Action<InputDevice>? DeviceChanged;

    /// <summary>Frame count of the last frame that had any player input at all.</summary>
    public int LastInputFrame { get; private set; }

    /// <summary>Pointer position in pixels, origin bottom left, y up.</summary>
    public Vector2 MousePosition { get; private set; }

    public float ScrollDelta { get; private set; }

    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && down[button];
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && held[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && up[button];

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public bool GetKey(Key key) => keys.TryGetValue(key, out var k) && k.Held;
    public bool GetKeyDown(Key key) => keys.TryGetValue(key, out var k) && k.Down;
    public bool GetKeyUp(Key key) => keys.TryGetValue(key, out var k) && k.Up;

    public bool GetGamepadButton(GamepadButton button) => padHeld[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => padDown[(int)button];
    public bool GetGamepadButtonUp(GamepadButton button) => padUp[(int)button];

    /// <summary>Makes the next input phase judge the primary button against <paramref name="held"/>, the state a
    /// reader last saw before it stopped reading (a pause): a press released meanwhile reads as released then.</summary>
    public void RestorePrimaryButton(bool held) => this.held[0] = held;

    /// <summary>An axis of the first gamepad, unsmoothed (sticks [-1, 1], triggers [0, 1]).</summary>
    public float GetGamepadAxis(GamepadAxis axis) => padAxes[(int)axis];

    /// <summary>A smoothed axis in [-1, 1]: "Horizontal" or "Vertical"; 0 for other names.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        _ => 0f,
    };

    private static readonly Key[] TrackedKeys = Enum.GetValues<Key>();

    /// <summary>Stick or trigger travel that counts as the player using the gamepad.</summary>
    public const float GamepadDeadZone = 0.25f;

    public void Poll()
    {
        IInputSource? source = Source;
        Vector2 realPointer = source?.MousePosition ?? Vector2.Zero;
        ScrollDelta = source?.ScrollDelta ?? 0f;
        bool keyPressed = false, padUsed = false;
        foreach (Key key in TrackedKeys)
        {
            bool now = source?.IsKeyHeld(key) ?? false;
            bool before = keys.TryGetValue(key, out var k) && k.Held;
            if (now || before) keys[key] = (now, now && !before, !now && before);
            keyPressed |= now && !before;
        }
        for (int b = 0; b < PadButtons.Length; b++)
        {
            bool now = source?.IsGamepadButtonHeld(PadButtons[b]) ?? false;
            padDown[b] = now && !padHeld[b];
            padUp[b] = !now && padHeld[b];
            padHeld[b] = now;
            padUsed |= padDown[b];
        }
        for (int a = 0; a < padAxes.Length; a++)
        {
            float v = source?.GetGamepadAxis((GamepadAxis)a) ?? 0f;
            padAxes[a] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            padUsed |= MathF.Abs(padAxes[a]) > GamepadDeadZone;
        }

        for (int b = 0; b < 3; b++)
        {
            bool now = source?.IsMouseButtonHeld(b) ?? false;
            bool released = source?.WasMouseButtonReleased(b) ?? false;
            Queue<bool> states = pending[b];
            if (released && now == sourceHeld[b])
            {
                // Went the other way and back since the last phase: both changes are shown.
                states.Enqueue(!now);
                states.Enqueue(now);
            }
            else if (now != sourceHeld[b]) states.Enqueue(now);
            sourceHeld[b] = now;
            if (states.Count > 0) realShown[b] = states.Dequeue();
        }
        bool realHeld = realShown[0];
        bool pointerUsed = realHeld || realPointer != lastRealPointer;
        lastRealPointer = realPointer;
        Vector2 pointer = realPointer;
        bool primary = realHeld;
        PointerIsFed = false;
        if (!realHeld && PointerFeed != null && PointerFeed.TryFeed(this, out Vector2 fedAt, out bool fedHeld))
        {
            pointer = fedAt;
            primary = fedHeld;
            PointerIsFed = true;
        }
        MousePosition = pointer;
        for (int b = 0; b < 3; b++)
        {
            bool now = b == 0 ? primary : realShown[b];
            down[b] = now && !held[b];
            up[b] = !now && held[b];
            held[b] = now;
            pointerUsed |= b > 0 && now;
        }
        touches.Clear();
        source?.GetTouches(touches);
        pointerUsed |= touches.Count > 0;

        if (keyPressed) NoteDevice(InputDevice.Keyboard);
        else if (padUsed) NoteDevice(InputDevice.Gamepad);
        else if (pointerUsed) NoteDevice(InputDevice.Pointer);
        if (keyPressed || padUsed || pointerUsed || AnyKeyHeld()) LastInputFrame = host.Time.FrameCount;

        float dt = host.Time.UnscaledDeltaTime;
        horizontal = Smooth(horizontal, Raw(Key.Right, Key.D) - Raw(Key.Left, Key.A), dt);
        vertical = Smooth(vertical, Raw(Key.Up, Key.W) - Raw(Key.Down, Key.S), dt);
    }

    private bool AnyKeyHeld()
    {
        foreach (var k in keys.Values) if (k.Held) return true;
        return false;
    }

    private void NoteDevice(InputDevice device)
    {
        if (device == LastDevice) return;
        LastDevice = device;
        try
        {
            DeviceChanged?.Invoke(device);
        }
        catch (Exception e)
        {
            host.Log.Error($"input: device listener: {e.GetType().Name}: {e.Message}");
        }
    }

    private float Raw(Key a, Key b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    private static float Smooth(float current, float target, float dt)
    {
        if (target == 0f) return Mathx.MoveTowards(current, 0f, AxisGravity * dt);
        // Reversing direction snaps through zero first, as players expect from arrow keys.
        if (MathF.Sign(current) != 0 && MathF.Sign(current) != MathF.Sign(target)) current = 0f;
        return Mathx.MoveTowards(current, target, AxisSensitivity * dt);
    }
}
