using Switchback.Engine;

namespace Switchback.Game.Race;

public partial class PathController : ITransformWatcher
{
    [NonSerialized] private int rankIndex = -1;
    // This racer's place in the ranking's member arrays, or -1 while it is not among them.
    [NonSerialized] private int rankSlot = -1;
    [NonSerialized] private Transform? watched;

    /// <summary>Drops the shared ranking's order, the racers it holds and whoever listens to its answers.</summary>
    internal static void ForgetRanking()
    {
        Ranking.Forget();
        PlaceGiven = null;
    }

    /// <summary>The racer's finish was stamped: its ranking key changed without its transform moving.</summary>
    internal static void FinishStamped(PathController racer) => Ranking.KeyMayHaveChanged(racer);

    /// <summary>The race clock came or went: every finished racer's key changed without its transform moving.</summary>
    internal static void ClockChanged() => Ranking.EveryKeyMayHaveChanged();

    void ITransformWatcher.VersionChanged(Transform transform) => Ranking.Moved(this);

    /// <summary>
    /// The racers' order by world X, highest first, ties in list order. Every racer asks for its own place each
    /// frame. The order is kept sorted between questions: a racer's transform tells the ranking when it moves, and
    /// at the next question only the racers that moved are read again and shifted to their new places, so an
    /// answer costs the racers that moved since the last one rather than the whole field.
    /// <para>
    /// The answers are those of a ranking that, at every question, reads again each racer whose transform version
    /// changed since it was last read, and once any key has changed also every racer after that one in the list
    /// (finish stamps and a changed race clock alter a key without moving the transform; such a key is read again
    /// only then, or when the racer next moves), and then sorts stably. A change to the list itself, or a racer
    /// found dead, reads and sorts everything again.
    /// </para>
    /// </summary>
    private static class Ranking
    {
        private static List<PathController>? listSeen;
        private static PathController[] members = [];
        private static float[] keys = [];
        private static int[] order = [];
        private static int count;
        private static bool valid;
        private static bool faulted;

        // Slots whose transform moved since they were last read, each once.
        private static int[] moved = [];
        private static bool[] hasMoved = [];
        private static int movedCount;
        // Slots whose key may differ from the one held although they did not move (read again at the next change).
        private static int[] stale = [];
        private static bool[] isStale = [];
        private static int staleCount;
        // Keys read at this question that differ from the ones held: applied one at a time as their racers are re-placed.
        private static int[] changed = [];
        private static float[] changedKeys = [];

        public static void Invalidate() => valid = false;

        /// <summary>Drops the order and the racers it holds (the host that ran them has ended).</summary>
        public static void Forget()
        {
            for (int i = 0; i < Math.Min(count, members.Length); i++) Release(members[i]);
            listSeen = null;
            members = [];
            keys = [];
            order = [];
            moved = [];
            hasMoved = [];
            stale = [];
            isStale = [];
            changed = [];
            changedKeys = [];
            count = 0;
            movedCount = 0;
            staleCount = 0;
            valid = false;
            faulted = false;
        }

        public static void Moved(PathController racer)
        {
            int slot = racer.rankSlot;
            if (!valid || slot < 0 || slot >= count || hasMoved[slot] || !ReferenceEquals(members[slot], racer)) return;
            hasMoved[slot] = true;
            moved[movedCount++] = slot;
        }

        public static void KeyMayHaveChanged(PathController racer)
        {
            int slot = racer.rankSlot;
            if (!valid || slot < 0 || slot >= count || !ReferenceEquals(members[slot], racer)) return;
            MarkStale(slot);
        }

        public static void EveryKeyMayHaveChanged()
        {
            if (!valid) return;
            for (int i = 0; i < count; i++) MarkStale(i);
        }

        private static void MarkStale(int slot)
        {
            if (isStale[slot]) return;
            isStale[slot] = true;
            stale[staleCount++] = slot;
        }

        public static int PlaceOf(PathController racer)
        {
            try
            {
                List<PathController> list = racers;
                if (!valid || !ReferenceEquals(list, listSeen) || list.Count != count) Rebuild(list);
                else Update();
                return faulted ? racers.Count - 1 : racer.rankIndex;
            }
            catch (Exception)
            {
                valid = false;
                return racers.Count - 1;
            }
        }

        /// <summary>Re-reads the racers that moved (and, once a key changed, the stale ones after it) and shifts
        /// each changed one to its place.</summary>
        private static void Update()
        {
            if (movedCount == 0) return;
            int changes = 0;
            int firstChange = int.MaxValue;
            for (int m = 0; m < movedCount; m++)
            {
                int slot = moved[m];
                float key = RankKey(members[slot]);
                if (SameBits(key, keys[slot])) continue;
                changed[changes] = slot;
                changedKeys[changes++] = key;
                if (slot < firstChange) firstChange = slot;
            }
            if (changes > 0 && staleCount > 0) changes = ReadStaleAfter(firstChange, changes);
            for (int m = 0; m < movedCount; m++) hasMoved[moved[m]] = false;
            movedCount = 0;
            for (int c = 0; c < changes; c++)
            {
                int slot = changed[c];
                keys[slot] = changedKeys[c];
                Shift(slot);
            }
        }

        // The stale keys of racers listed after the first change are read again now; those before it wait. A racer
        // that moved was read at this question already.
        private static int ReadStaleAfter(int firstChange, int changes)
        {
            int kept = 0;
            for (int s = 0; s < staleCount; s++)
            {
                int slot = stale[s];
                if (slot < firstChange)
                {
                    stale[kept++] = slot;
                    continue;
                }
                isStale[slot] = false;
                if (hasMoved[slot]) continue;
                float key = RankKey(members[slot]);
                if (SameBits(key, keys[slot])) continue;
                changed[changes] = slot;
                changedKeys[changes++] = key;
            }
            staleCount = kept;
            return changes;
        }

        /// <summary>Moves one racer whose key changed to its place; every other racer is in order already.</summary>
        private static void Shift(int slot)
        {
            int k = members[slot].rankIndex;
            while (k > 0 && Before(slot, order[k - 1]))
            {
                order[k] = order[k - 1];
                members[order[k]].rankIndex = k;
                k--;
            }
            while (k + 1 < count && Before(order[k + 1], slot))
            {
                order[k] = order[k + 1];
                members[order[k]].rankIndex = k;
                k++;
            }
            order[k] = slot;
            members[slot].rankIndex = k;
        }

        /// <summary>Takes the list as it is, reads every racer and sorts them all.</summary>
        private static void Rebuild(List<PathController> list)
        {
            for (int i = 0; i < count; i++) Release(members[i]);
            if (members.Length < list.Count)
            {
                int size = Math.Max(list.Count, members.Length * 2);
                Array.Resize(ref members, size);
                Array.Resize(ref keys, size);
                Array.Resize(ref order, size);
                moved = new int[size];
                hasMoved = new bool[size];
                stale = new int[size];
                isStale = new bool[size];
                changed = new int[size];
                changedKeys = new float[size];
            }
            Array.Clear(hasMoved);
            Array.Clear(isStale);
            movedCount = 0;
            staleCount = 0;
            count = list.Count;
            listSeen = list;
            faulted = false;
            valid = false;
            for (int i = 0; i < count; i++)
            {
                PathController r = list[i];
                members[i] = r;
                order[i] = i;
                if (r == null || !r.IsAlive)
                {
                    // A racer whose object is gone cannot be placed; everyone falls back to last place.
                    faulted = true;
                    continue;
                }
                r.rankSlot = i;
                r.watched = r.Transform;
                r.watched.Watcher = r;
                keys[i] = RankKey(r);
            }
            if (faulted)
            {
                for (int i = 0; i < count; i++) Release(members[i]);
                count = 0;
                return;
            }
            Array.Sort(order, 0, count, ByPlace);
            for (int k = 0; k < count; k++) members[order[k]].rankIndex = k;
            valid = true;
        }

        // Before() is a strict total order (ties go by list position), so an unstable sort gives the one order.
        private static readonly IComparer<int> ByPlace = Comparer<int>.Create((a, b) => a == b ? 0 : Before(a, b) ? -1 : 1);

        private static void Release(PathController? r)
        {
            if (r == null) return;
            r.rankIndex = -1;
            r.rankSlot = -1;
            if (r.watched is { } t && ReferenceEquals(t.Watcher, r)) t.Watcher = null;
            r.watched = null;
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

        private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

        // Larger X first; equal X in list order. NaN sorts after every number, as float.CompareTo orders it.
        private static bool Before(int a, int b)
        {
            int byX = keys[b].CompareTo(keys[a]);
            return byX < 0 || (byX == 0 && a < b);
        }
    }
}
