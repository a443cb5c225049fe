using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;

namespace Switchback.Engine.Backends;

/// <summary>
/// What a windowed backend plugs into its host besides itself: the render device, the window's input, the UI
/// painter and the audio output. The backend builds them in <see cref="IHostBackend.Attach"/> and installs them
/// with <see cref="InstallOn"/>, so attaching a backend installs all of them and nothing else has to.
/// </summary>
internal sealed class BackendSeams
{
    /// <summary>Draws the cameras' views (the draw phase).</summary>
    public required IRenderDevice RenderDevice { get; init; }

    /// <summary>The window's pointer, keys and wheel, polled in the input phase.</summary>
    public required IInputSource Input { get; init; }

    /// <summary>Paints canvases and other screen overlays inside the frame.</summary>
    public required IUiPainter UiPainter { get; init; }

    /// <summary>The sound device, fed in the audio phase; null when none is ready, and the host keeps the silent output.</summary>
    public IAudioOutput? AudioOutput { get; init; }

    /// <summary>Gives <paramref name="host"/> the seams; called once, from the backend's <see cref="IHostBackend.Attach"/>.</summary>
    public void InstallOn(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        RenderWorld.Of(host).Device = RenderDevice;
        InputState.Of(host).WindowSource = Input;
        IUiPainter painter = UiPainter;
        host.Modules.GetOrAdd(() => painter);
        if (AudioOutput != null) AudioSystem.Of(host).Output = AudioOutput;
    }
}
