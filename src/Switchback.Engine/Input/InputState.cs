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
    private readonly List<Touch> touches = new(4);
    private readonly Dictionary<Key, (bool Held, bool Down, bool Up)> keys = new();
    private float horizontal;
    private float vertical;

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

    /// <summary>A smoothed axis in [-1, 1]: "Horizontal" or "Vertical"; 0 for other names.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        _ => 0f,
    };

    private static readonly Key[] TrackedKeys = Enum.GetValues<Key>();

    public void Poll()
    {
        IInputSource? source = Source;
        MousePosition = source?.MousePosition ?? Vector2.Zero;
        ScrollDelta = source?.ScrollDelta ?? 0f;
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
            bool shown = states.Count > 0 ? states.Dequeue() : held[b];
            down[b] = shown && !held[b];
            up[b] = !shown && held[b];
            held[b] = shown;
        }
        touches.Clear();
        source?.GetTouches(touches);
        foreach (Key key in TrackedKeys)
        {
            bool now = source?.IsKeyHeld(key) ?? false;
            bool before = keys.TryGetValue(key, out var k) && k.Held;
            if (now || before) keys[key] = (now, now && !before, !now && before);
        }
        float dt = host.Time.UnscaledDeltaTime;
        horizontal = Smooth(horizontal, Raw(Key.Right, Key.D) - Raw(Key.Left, Key.A), dt);
        vertical = Smooth(vertical, Raw(Key.Up, Key.W) - Raw(Key.Down, Key.S), dt);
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
