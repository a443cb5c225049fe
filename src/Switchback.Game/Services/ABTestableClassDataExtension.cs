using Switchback.Engine;

namespace Switchback.Game.Services;

/// <summary>Picks the entry of a list that serves the active A/B test type.</summary>
public static class ABTestableClassDataExtension
{
    /// <summary>The first entry for the active type, else the last Control entry, else nothing. Only a list of
    /// entries that are not <see cref="ABTestableClassData"/> logs an error.</summary>
    public static T? GetActiveData<T>(this IEnumerable<T> listSource) where T : class
    {
        try
        {
            T? candidate = null;
            // With no active test no entry is its type's, and the last Control entry serves.
            ABTestType? active = ABTestManager.GetActiveTest()?.abType;
            foreach (T entry in listSource)
            {
                var data = (ABTestableClassData)(object)entry;
                if (data.targetABTest == ABTestType.Control) candidate = entry;
                if (data.targetABTest == active) return entry;
            }
            return candidate;
        }
        catch (Exception e)
        {
            Log.Error("GetActiveData() should only be called from a class that is inhereted from ABTestableClassData:\n" + e);
            return null;
        }
    }
}
