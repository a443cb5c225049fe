/*
 * Forwards each static call to the preference store of the host that GameHost.Require returns,
 * keeping no values here.
 */
namespace Switchback.Engine;

/// <summary>The current host's preference store (see <see cref="PreferenceStore"/>).</summary>
public static class Prefs
{
    /// <summary>
    /// Evaluated on every call, so no store reference is cached between calls.
    /// </summary>
    private static PreferenceStore Store => GameHost.Require().Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>
    /// A stored 3000000000 comes back clamped to 2147483647.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>
    /// Writes at once, even when saves are deferred or nothing changed.
    /// </summary>
    public static void Save() => Store.Save();
}
