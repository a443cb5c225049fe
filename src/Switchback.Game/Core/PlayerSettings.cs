using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The player's desktop settings, kept in the preference store under keys of their own: volumes, graphics
/// quality, fullscreen and the remembered window, the frame cap, steering sensitivity and the FPS overlay.
/// Read once per host; a stored value out of range (or of the wrong kind) falls back to its default with one log
/// line. Every change is stored at once and raised through <see cref="Changed"/>, whose listeners apply it.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>One setting: its store key, default and allowed range (integers).</summary>
    public sealed record Setting(string Key, int Default, int Min, int Max, int[]? Allowed = null)
    {
        public bool Accepts(int value) => Allowed != null ? Array.IndexOf(Allowed, value) >= 0 : value >= Min && value <= Max;
    }

    public static readonly Setting MasterVolumeSetting = new("MasterVolume", 100, 0, 100);
    public static readonly Setting EffectsVolumeSetting = new("EffectsVolume", 100, 0, 100);
    public static readonly Setting EngineVolumeSetting = new("EngineHumVolume", 100, 0, 100);
    public static readonly Setting QualitySetting = new("GraphicsQuality", (int)GraphicsQuality.Medium, 0, 2);
    public static readonly Setting FullscreenSetting = new("Fullscreen", 0, 0, 1);
    /// <summary>Frames per second: 30, 60, or 0 for the display's refresh rate.</summary>
    public static readonly Setting FrameCapSetting = new("FrameCap", 60, 0, 60, [30, 60, 0]);
    /// <summary>Percent of the normal steering rate.</summary>
    public static readonly Setting MouseSensitivitySetting = new("MouseSensitivity", 100, 25, 300);
    public static readonly Setting KeyboardSensitivitySetting = new("KeyboardSensitivity", 100, 25, 300);
    public static readonly Setting ShowFpsSetting = new("ShowFps", 0, 0, 1);
    /// <summary>Whether the window losing focus pauses a race.</summary>
    public static readonly Setting PauseOnFocusLossSetting = new("PauseOnFocusLoss", 1, 0, 1);
    /// <summary>The window's size and place when not fullscreen; 0 means "not remembered yet".</summary>
    public static readonly Setting WindowWidthSetting = new("WindowWidth", 0, 0, 16384);
    public static readonly Setting WindowHeightSetting = new("WindowHeight", 0, 0, 16384);
    public static readonly Setting WindowXSetting = new("WindowX", 0, -16384, 16384);
    public static readonly Setting WindowYSetting = new("WindowY", 0, -16384, 16384);

    public static readonly IReadOnlyList<Setting> All =
    [
        MasterVolumeSetting, EffectsVolumeSetting, EngineVolumeSetting, QualitySetting, FullscreenSetting, FrameCapSetting,
        MouseSensitivitySetting, KeyboardSensitivitySetting, ShowFpsSetting, PauseOnFocusLossSetting,
        WindowWidthSetting, WindowHeightSetting, WindowXSetting, WindowYSetting,
    ];

    private readonly GameHost host;
    private readonly Dictionary<Setting, int> values = new();

    private PlayerSettings(GameHost host)
    {
        this.host = host;
        foreach (Setting s in All) values[s] = Read(s);
    }

    /// <summary>The host's settings, read from its store on first use.</summary>
    public static PlayerSettings Of(GameHost host) => host.Modules.GetOrAdd(host, static h => new PlayerSettings(h));

    /// <summary>Raised after a setting changed (and was stored), with the setting.</summary>
    public event Action<Setting>? Changed;

    public int this[Setting setting] => values[setting];

    /// <summary>Sets and stores a value; one that <paramref name="setting"/> does not accept is refused (false).</summary>
    public bool Set(Setting setting, int value)
    {
        if (!setting.Accepts(value)) return false;
        if (values[setting] == value && host.Prefs.GetInt(setting.Key, int.MinValue) == value) return true;
        values[setting] = value;
        host.Prefs.SetInt(setting.Key, value);
        try
        {
            Changed?.Invoke(setting);
        }
        catch (Exception e)
        {
            host.Log.Error($"Settings: applying {setting.Key}: {e.GetType().Name}: {e.Message}");
        }
        return true;
    }

    public GraphicsQuality Quality => (GraphicsQuality)values[QualitySetting];
    public bool Fullscreen => values[FullscreenSetting] != 0;
    public bool ShowFps => values[ShowFpsSetting] != 0;
    public int FrameCap => values[FrameCapSetting];
    public float KeyboardSensitivity => values[KeyboardSensitivitySetting] / 100f;
    public float MouseSensitivity => values[MouseSensitivitySetting] / 100f;

    /// <summary>The value a step away from <paramref name="value"/> (the settings screen's rows): a positive
    /// <paramref name="step"/> goes up and from the top comes round to the bottom, as pressing a row over and over
    /// cycles through the values; a negative one goes down and stops at the bottom (a volume stepped down never comes
    /// round to full).</summary>
    public static int Next(Setting setting, int value, int step)
    {
        if (setting.Allowed != null)
        {
            int i = Array.IndexOf(setting.Allowed, value);
            if (step < 0) return setting.Allowed[Math.Max(i - 1, 0)];
            return setting.Allowed[(i + 1) % setting.Allowed.Length];
        }
        int next = value + step;
        if (step < 0) return Math.Clamp(next, setting.Min, setting.Max);
        return next > setting.Max ? setting.Min : next < setting.Min ? setting.Max : next;
    }

    private int Read(Setting s)
    {
        if (!host.Prefs.HasKey(s.Key)) return s.Default;
        const int Missing = int.MinValue;
        int stored = host.Prefs.GetInt(s.Key, Missing);
        if (stored != Missing && s.Accepts(stored)) return stored;
        string shown = stored == Missing ? "a value that is not a whole number" : stored.ToString(CultureInfo.InvariantCulture);
        host.Log.Warning($"Settings: {s.Key} holds {shown}, out of range; using the default {s.Default.ToString(CultureInfo.InvariantCulture)}.");
        return s.Default;
    }
}
