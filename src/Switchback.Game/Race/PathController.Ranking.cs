namespace Switchback.Game.Race;

public partial class PathController
{
    [NonSerialized] private int rankIndex = -1;

    /// <summary>Drops the shared ranking's order and the racers it holds.</summary>
    internal static void ForgetRanking() => Ranking.Forget();

    /// <summary>
    /// The racers' order by world X, highest first, ties in list order. Every racer asks for its own place each
    /// frame; they share one sorted order, which is sorted again only when the list or some racer's X changed since
    /// the last sort, so each answer equals a fresh stable sort of the list at the moment of asking.
    /// </summary>
    private static class Ranking
    {
        private static List<PathController>? listSeen;
        private static PathController[] members = [];
        private static float[] xs = [];
        private static int[] versions = [];
        private static int[] order = [];
        private static int count;
        private static bool valid;
        private static bool faulted;

        public static void Invalidate() => valid = false;

        /// <summary>Drops the order and the racers it holds (the host that ran them has ended).</summary>
        public static void Forget()
        {
            listSeen = null;
            members = [];
            xs = [];
            versions = [];
            order = [];
            count = 0;
            valid = false;
            faulted = false;
        }

        public static int PlaceOf(PathController racer)
        {
            try
            {
                Refresh();
                return faulted ? racers.Count - 1 : racer.rankIndex;
            }
            catch (Exception)
            {
                return racers.Count - 1;
            }
        }

        private static void Refresh()
        {
            List<PathController> list = racers;
            bool resort = !valid || !ReferenceEquals(list, listSeen) || list.Count != count;
            if (resort) Reset(list);
            for (int i = 0; i < count; i++)
            {
                PathController r = list[i];
                if (!ReferenceEquals(r, members[i]))
                {
                    Reset(list);
                    resort = true;
                    break;
                }
            }
            faulted = false;
            for (int i = 0; i < count; i++)
            {
                PathController r = members[i];
                if (r == null || !r.IsAlive)
                {
                    // A racer whose object is gone cannot be placed; everyone falls back to last place.
                    faulted = true;
                    valid = false;
                    return;
                }
                int version = r.Transform.Version;
                if (version == versions[i] && !resort) continue;
                versions[i] = version;
                float x = RankKey(r);
                if (BitConverter.SingleToInt32Bits(x) != BitConverter.SingleToInt32Bits(xs[i]) || resort)
                {
                    xs[i] = x;
                    resort = true;
                }
            }
            if (!resort) return;
            // Insertion sort from the last order: racers rarely swap places, so this is close to one pass.
            for (int k = 1; k < count; k++)
            {
                int item = order[k];
                int j = k - 1;
                while (j >= 0 && Before(item, order[j]))
                {
                    order[j + 1] = order[j];
                    j--;
                }
                order[j + 1] = item;
            }
            for (int k = 0; k < count; k++) members[order[k]].rankIndex = k;
            valid = true;
        }

        /// <summary>World X before the finish; past it the racers keep the order they crossed the line in, ahead of
        /// everyone still racing, however they roll on in the run-out.</summary>
        private static float RankKey(PathController r)
        {
            float finished = RaceClock.Instance is { } clock && clock.IsAlive ? clock.FinishTimeOf(r) : -1f;
            return finished >= 0f ? FinishedKey - finished * 1000f : r.Transform.Position.X;
        }

        // Beyond any track's X (placings are measured along X), and exact to a millisecond of finish time.
        private const float FinishedKey = 1e7f;

        // Larger X first; equal X in list order. NaN sorts after every number, as float.CompareTo orders it.
        private static bool Before(int a, int b)
        {
            int byX = xs[b].CompareTo(xs[a]);
            return byX < 0 || (byX == 0 && a < b);
        }

        private static void Reset(List<PathController> list)
        {
            if (members.Length < list.Count)
            {
                int size = Math.Max(list.Count, members.Length * 2);
                Array.Resize(ref members, size);
                Array.Resize(ref xs, size);
                Array.Resize(ref versions, size);
                Array.Resize(ref order, size);
            }
            for (int i = 0; i < count; i++)
            {
                if (members[i] != null) members[i].rankIndex = -1;
            }
            count = list.Count;
            for (int i = 0; i < count; i++)
            {
                members[i] = list[i];
                order[i] = i;
            }
            listSeen = list;
            valid = true;
        }
    }
}
