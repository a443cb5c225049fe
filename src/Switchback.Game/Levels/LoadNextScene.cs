using Switchback.Engine;

namespace Switchback.Game.Levels;

/// <summary>
/// Stand-in content of the consent and start-up scenes until their own builders are registered: on its first frame
/// it loads the scene after its own.
/// </summary>
public sealed class LoadNextScene : Behaviour
{
    protected override void OnFirstFrame()
    {
        int next = Scenes.ActiveBuildIndex + 1;
        if (next < Scenes.SceneCountInBuild) Scenes.Load(next);
    }
}
