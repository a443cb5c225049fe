/*
 * Static shortcuts that hold no state: each use asks GameHost.Require() again, so answers follow
 * whichever host it returns then.
 */
namespace Switchback.Engine;

/// <summary>The current host's application queries and requests (see <see cref="ApplicationState"/>).</summary>
public static class App
{
    private static ApplicationState State => GameHost.Require().Application;

    public static bool IsMobilePlatform => State.IsMobilePlatform;
    public static bool IsEditor => State.IsEditor;
    public static string Platform => State.Platform;
    public static bool IsHeadless => GameHost.Require().IsHeadless;
    /// <summary>
    /// Only sets a flag, so the caller's code runs on after this returns.
    /// </summary>
    public static void Quit() => State.Quit();
    /// <summary>
    /// A null, relative or non-web address gives false and a logged warning.
    /// </summary>
    public static bool OpenUrl(string? url) => State.OpenUrl(url);
    public static string DataDirectory => GameHost.Require().Options.DataDirectory;
    public static string ContentDirectory => GameHost.Require().Options.ContentDirectory;
}
