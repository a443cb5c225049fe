using Switchback.Engine;

namespace QuorinTools;

/// <summary>
/// Finds components by the name of the object that carries them, below an origin (<see cref="GetChild{T}"/>,
/// <see cref="GetChildren{T}"/>: the origin's descendants, depth first in child order) or above it
/// (<see cref="GetParent{T}"/>, <see cref="GetParents{T}"/>: nearest ancestor first). Inactive objects are found too;
/// the origin itself never is. Query syntax: an optional "~" (the name only has to contain the text), the name
/// (empty matches every name), then optionally ":parent&lt;" / ":p&lt;" followed by a query that a proper ancestor must
/// match, or ":child&lt;" / ":c&lt;" followed by a query that a proper descendant must match. The requirement is the
/// rest of the text and is itself a query, so requirements chain: "Wheel:p&lt;Car:c&lt;~Bolt" is a Wheel below a Car
/// that has something whose name contains Bolt below it. Names compare ordinally, case-sensitively.
/// Without an origin (or with a destroyed one) the search starts at the default parent, if one is set.
/// </summary>
public static class TransformTools
{
    private static Transform? defaultParent;

    internal static void Forget() => defaultParent = null;

    private static readonly string[] Markers = [":parent<", ":p<", ":child<", ":c<"];

    /// <summary>The first matching component of type <typeparamref name="T"/> below the origin, or null.</summary>
    public static T? GetChild<T>(Transform? origin = null, string name = "") where T : class => First<T>(origin, name, down: true);

    /// <summary>Every matching component of type <typeparamref name="T"/> below the origin, in search order.</summary>
    public static List<T> GetChildren<T>(Transform? origin = null, string name = "") where T : class => All<T>(origin, name, down: true);

    /// <summary>The nearest matching component of type <typeparamref name="T"/> above the origin, or null.</summary>
    public static T? GetParent<T>(Transform? origin = null, string name = "") where T : class => First<T>(origin, name, down: false);

    /// <summary>Every matching component of type <typeparamref name="T"/> above the origin, nearest first.</summary>
    public static List<T> GetParents<T>(Transform? origin = null, string name = "") where T : class => All<T>(origin, name, down: false);

    /// <summary>Sets the origin used by calls that give none (null clears it).</summary>
    public static void SetDefaultParent(Transform? origin) => defaultParent = origin;

    private static T? First<T>(Transform? origin, string name, bool down) where T : class
    {
        List<T> found = Search<T>(origin, name, down, firstOnly: true);
        return found.Count > 0 ? found[0] : null;
    }

    private static List<T> All<T>(Transform? origin, string name, bool down) where T : class =>
        Search<T>(origin, name, down, firstOnly: false);

    private static List<T> Search<T>(Transform? origin, string name, bool down, bool firstOnly) where T : class
    {
        string childName = "", parentName = "";
        bool contains = false;
        ManageRequirements(ref childName, ref parentName, ref contains, ref name);
        name ??= "";

        var results = new List<T>();
        Transform? start = HostBound.IsLive(origin) ? origin : HostBound.IsLive(defaultParent) ? defaultParent : null;
        if (start == null) return results;

        var candidates = new List<T>();
        if (down) CollectDown(start, candidates);
        else for (Transform? t = start; t != null; t = t.Parent) t.SceneObject.GetComponents(candidates);

        foreach (T candidate in candidates)
        {
            Transform at = ((Component)(object)candidate).Transform;
            if (at == start) continue;
            string objectName = at.SceneObject.Name;
            bool nameMatches = name.Length == 0 || (contains ? objectName.Contains(name, StringComparison.Ordinal) : objectName == name);
            if (!nameMatches) continue;
            if (parentName.Length > 0 && GetParent<Transform>(at, parentName) == null) continue;
            if (childName.Length > 0 && GetChild<Transform>(at, childName) == null) continue;
            results.Add(candidate);
            if (firstOnly) break;
        }
        return results;
    }

    private static void CollectDown<T>(Transform t, List<T> into) where T : class
    {
        t.SceneObject.GetComponents(into);
        for (int i = 0; i < t.ChildCount; i++) CollectDown(t.GetChild(i), into);
    }

    /// <summary>Splits a query into its bare name, the partial-match flag and at most one requirement.</summary>
    private static void ManageRequirements(ref string childName, ref string parentName, ref bool contains, ref string name)
    {
        try
        {
            int firstMarker = -1;
            foreach (string marker in Markers)
            {
                int at = name.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0 && (firstMarker < 0 || at < firstMarker)) firstMarker = at;
            }
            string first = firstMarker < 0 ? name : name[..firstMarker];
            contains = first.StartsWith('~');
            string bare = first.Replace("~", "", StringComparison.Ordinal);
            if (firstMarker >= 0)
            {
                // Only the marker right after the name counts; with stray "~" inside the name the rest no longer
                // starts at a marker and no requirement is read.
                string prefix = (contains ? "~" : "") + bare;
                string rest = name[prefix.Length..];
                if (rest.StartsWith(":parent<", StringComparison.Ordinal)) parentName = rest[":parent<".Length..];
                else if (rest.StartsWith(":p<", StringComparison.Ordinal)) parentName = rest[":p<".Length..];
                if (rest.StartsWith(":child<", StringComparison.Ordinal)) childName = rest[":child<".Length..];
                else if (rest.StartsWith(":c<", StringComparison.Ordinal)) childName = rest[":c<".Length..];
            }
            name = bare;
        }
        catch (Exception e)
        {
            Log.Error($"EXCEPTION:{e}\nTransfromTools has failed to continue at\nName: ({name})\nChild Name: ({childName})\nParent Name: ({parentName})");
        }
    }
}
