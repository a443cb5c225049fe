namespace Switchback.Engine.Audio;

/// <summary>
/// The host's audio: the audio clock (<see cref="DspTime"/>, seconds of real time since the system started,
/// unaffected by the time scale), the master volume, the playing sources, the listener and the output.
/// Runs as the host's audio module, once per frame after the late phase: the clock advances by the frame's
/// real step, scheduled sources start, playing ones advance and end, then the output is fed.
/// Depends on the core only; never touches a device itself (outputs do).
/// </summary>
public sealed class AudioSystem : IAudioModule, IDisposable
{
    private readonly GameHost host;
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new(2);
    private IAudioOutput output;
    private float masterVolume = 1f;

    private AudioSystem(GameHost host)
    {
        this.host = host;
        output = new SilentAudioOutput(host.Log);
        host.Modules.Audio ??= this;
    }

    /// <summary>The host's audio system, created (with the silent output) on first use.</summary>
    public static AudioSystem Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Modules.GetOrAdd(host, static h => new AudioSystem(h));
    }

    /// <summary>Seconds on the audio clock; <see cref="AudioSource.PlayScheduled"/> takes times on it.</summary>
    public double DspTime { get; private set; }

    /// <summary>Gain applied to every source, in [0, 1].</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The output sound goes to. Replacing it disposes the old one and hands the playing sources to the new one.</summary>
    public IAudioOutput Output
    {
        get => output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, output)) return;
            IAudioOutput old = output;
            output = value;
            old.Dispose();
            foreach (AudioSource s in sources)
            {
                if (s.state == AudioSource.PlayState.Playing) output.SourceStarted(s);
            }
        }
    }

    /// <summary>The listener heard (the most recently enabled one), or null.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Enabled sources, playing or not.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Sources playing now (scheduled ones not counted).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (AudioSource s in sources) if (s.state == AudioSource.PlayState.Playing && !s.paused) n++;
            return n;
        }
    }

    public void Update()
    {
        double dt = host.Time.UnscaledDeltaTime;
        DspTime += dt;
        for (int i = 0; i < sources.Count; i++) Advance(sources[i], dt);
        output.Render(this);
    }

    private void Advance(AudioSource s, double dt)
    {
        if (s.paused || s.state == AudioSource.PlayState.Stopped) return;
        if (s.state == AudioSource.PlayState.Scheduled)
        {
            if (DspTime < s.scheduledAt) return;
            Start(s);
            // The part of the frame after the scheduled moment has been heard already.
            s.position = (DspTime - s.scheduledAt) * s.Pitch;
        }
        else
        {
            s.position += dt * s.Pitch;
        }
        double length = s.Clip!.Length;
        if (s.position < length) return;
        if (s.Loop && length > 0)
        {
            s.position %= length;
        }
        else
        {
            s.state = AudioSource.PlayState.Stopped;
            s.position = 0;
            s.mixActive = false;
        }
    }

    internal void Start(AudioSource s)
    {
        s.state = AudioSource.PlayState.Playing;
        s.position = 0;
        s.mixCursor = 0;
        s.mixActive = true;
        output.SourceStarted(s);
    }

    internal void Stopped(AudioSource s) => output.SourceStopped(s);

    internal void Add(AudioSource s)
    {
        if (s.inSystem) return;
        s.inSystem = true;
        sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (!s.inSystem) return;
        s.inSystem = false;
        sources.Remove(s);
    }

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    public void Dispose() => output.Dispose();
}
