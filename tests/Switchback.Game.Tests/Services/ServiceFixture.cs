using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Sdk;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Services;

/// <summary>A headless host with scripted SDK doubles and a fresh progress record.</summary>
internal sealed class ServiceFixture : IDisposable
{
    public ServiceFixture(int scenes = 1)
    {
        Headless = Hosts.Headless();
        SdkServices sdks = SdkServices.Of(Host);
        sdks.Ads = Ads;
        sdks.Analytics = Analytics;
        sdks.AppEvents = AppEvents;
        var list = new List<SceneDefinition>();
        for (int i = 0; i < scenes; i++)
        {
            int index = i;
            list.Add(new SceneDefinition("Scene" + i, _ =>
            {
                if (SceneBuilders.TryGetValue(index, out Action? build)) build();
            }));
        }
        Host.Scenes.SetBuildList(list);
        Host.Scenes.LoadImmediately(0);
        SaveDataManager.CreateNewSaveData();
        ScenesHolder.CurrentLevelIndex = -1;
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public ScriptedAdMediation Ads { get; } = new();
    public ScriptedAnalytics Analytics { get; } = new();
    public ScriptedAppEvents AppEvents { get; } = new();

    /// <summary>What a scene builds when it is loaded, by build index.</summary>
    public Dictionary<int, Action> SceneBuilders { get; } = new();

    public SaveData Save => SaveDataManager.SaveData;

    public void Step(int frames = 1) => Headless.Step(frames);

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Headless.Step((int)MathF.Round(seconds * 60f));

    public bool Logged(string text, LogLevel? level = null) => Headless.Log.Contains(text, level);

    public int LogCount(string exact)
    {
        int n = 0;
        foreach (LogEntry e in Headless.Log.Entries) if (e.Message == exact) n++;
        return n;
    }

    /// <summary>Adds a component to a new object built inactive, so fields can be set before its creation hook.</summary>
    public T Add<T>(string name, Action<T>? configure = null) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        T c = obj.AddComponent<T>();
        configure?.Invoke(c);
        obj.SetActive(true);
        return c;
    }

    public void Dispose() => Headless.Dispose();
}
