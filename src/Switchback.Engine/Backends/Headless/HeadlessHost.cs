namespace Switchback.Engine.Backends.Headless;

/// <summary>
/// A headless host for tests and benchmarks: builds a scene, steps frames (never the wall clock) and exposes
/// the log. <see cref="StepUntil"/> fails naming what it waited for and the frames spent.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? ownedDataDirectory;

    /// <param name="presents">Whether frames also do the picture's work (<see cref="GameHost.Presents"/>): for
    /// tests of visibility, animation poses and particles.</param>
    public HeadlessHost(int seed = 1, string? dataDirectory = null, string? contentDirectory = null, bool presents = false)
    {
        if (dataDirectory == null)
        {
            ownedDataDirectory = Path.Combine(Path.GetTempPath(), "switchback-test-" + Guid.NewGuid().ToString("N"));
            dataDirectory = ownedDataDirectory;
        }
        Backend = new HeadlessBackend();
        var options = new HostOptions
        {
            DataDirectory = dataDirectory,
            Seed = seed,
            LogToFile = false,
            LogToConsole = false,
            ContentDirectory = contentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content"),
        };
        Host = new GameHost(Backend, options) { Presents = presents };
    }

    public GameHost Host { get; }
    public HeadlessBackend Backend { get; }
    public Logger Log => Host.Log;
    public string DataDirectory => Host.Options.DataDirectory;

    /// <summary>Sets a build list of one scene built by <paramref name="build"/> and loads it now.</summary>
    public HeadlessHost WithScene(Action<Scene> build, string name = "Test")
    {
        Host.Scenes.SetBuildList([new SceneDefinition(name, build)]);
        Host.Scenes.LoadImmediately(0);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked after each frame); returns the frames spent.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Host.RunFrame();
            if (condition()) return i;
        }
        throw new TimeoutException($"Waited {maxFrames} frames for {what}, in vain (frame {Host.Time.FrameCount}).");
    }

    public void Dispose()
    {
        Host.Shutdown();
        Host.Dispose();
        if (ownedDataDirectory != null)
        {
            try { Directory.Delete(ownedDataDirectory, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
