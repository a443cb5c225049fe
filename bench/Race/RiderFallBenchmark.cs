using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game.Rider;
using Switchback.Game.Services;

namespace Switchback.Benchmarks.Race;

/// <summary>
/// What a fall and a respawn cost in the heavy race (<see cref="HeavyRace"/>): after a warm-up, opponents are thrown
/// off one a frame, each as soon as its protection after the last respawn has run out, and put back on the track
/// half a second later (the respawn the fall scheduled is called then instead). Reports the time of each
/// <c>Die()</c> (the main figure) and each <c>Respawn()</c> in µs, the bytes each allocated, and how many allocated
/// anything. Target: a few tens of µs each, nothing allocated.
/// </summary>
public sealed class RiderFallBenchmark : IBenchmark
{
    private const int WarmupFrames = 60 * 10;
    private const int MeasuredFrames = 60 * 20;
    private const int FramesDown = 30;

    public string Name => "rider.fall";

    public void Run(TextWriter output)
    {
        string data = Directory.CreateTempSubdirectory("bench-fall-").FullName;
        try
        {
            using var h = new HeadlessHost(seed: 1, dataDirectory: data);
            GameHost host = h.Host;
            HeavyRace race = HeavyRace.Install(host, DeploymentSettings.Load(Path.Combine(host.Options.ContentDirectory, "settings.json")));
            race.RunUntilRacing();
            var falls = new List<double>();
            var respawns = new List<double>();
            long fallBytes = 0, respawnBytes = 0;
            int allocatingFalls = 0, allocatingRespawns = 0;
            var down = new Dictionary<PlayerController, int>();
            double toUs = 1e6 / Stopwatch.Frequency;
            int next = 0;
            for (int frame = 0; frame < WarmupFrames + MeasuredFrames; frame++)
            {
                host.RunFrame();
                int restarts = race.RestartedRaces;
                race.KeepRacing();
                if (race.RestartedRaces != restarts)
                {
                    down.Clear();
                    GC.Collect();
                    continue;
                }
                bool measured = frame >= WarmupFrames;
                foreach (PlayerController rider in PlayerController.otherPlayers)
                {
                    if (!down.TryGetValue(rider, out int since) || frame - since < FramesDown) continue;
                    down.Remove(rider);
                    if (!rider.IsAlive || !rider.IsDead) continue;
                    rider.CancelInvoke(nameof(PlayerController.Respawn));
                    Time(rider.Respawn, measured, respawns, ref respawnBytes, ref allocatingRespawns, toUs);
                    break;
                }
                List<PlayerController> field = PlayerController.otherPlayers;
                for (int tries = 0; tries < field.Count; tries++)
                {
                    PlayerController rider = field[next++ % field.Count];
                    if (!rider.IsAlive || !rider.SceneObject.ActiveInHierarchy || rider.IsDead || down.ContainsKey(rider)) continue;
                    List<double> into = measured ? falls : new List<double>();
                    long bytes = 0;
                    int allocating = 0;
                    Time(rider.Die, measured, into, ref bytes, ref allocating, toUs);
                    if (!rider.IsDead)
                    {
                        // Still protected after its last respawn: not a fall.
                        if (measured) into.RemoveAt(into.Count - 1);
                        continue;
                    }
                    fallBytes += measured ? bytes : 0;
                    allocatingFalls += measured ? allocating : 0;
                    down[rider] = frame;
                    break;
                }
            }
            Measurement.Result result = Measurement.Result.From(falls.ToArray(), "us", falls.Count > 0 ? fallBytes / (double)falls.Count : 0);
            double[] r = respawns.ToArray();
            Array.Sort(r);
            result.With("falls", falls.Count)
                .With("allocatingFalls", allocatingFalls)
                .With("respawns", r.Length)
                .With("respawnMean", r.Length > 0 ? Math.Round(r.Average(), 1) : 0)
                .With("respawnP50", r.Length > 0 ? Math.Round(r[r.Length / 2], 1) : 0)
                .With("respawnP90", r.Length > 0 ? Math.Round(r[(int)(r.Length * 0.9)], 1) : 0)
                .With("respawnBytes", r.Length > 0 ? Math.Round(respawnBytes / (double)r.Length, 1) : 0)
                .With("allocatingRespawns", allocatingRespawns);
            output.WriteLine(result.ToJson(Name));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Time(Action call, bool measured, List<double> into, ref long bytes, ref int allocating, double toUs)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        call();
        long t1 = Stopwatch.GetTimestamp();
        long used = GC.GetAllocatedBytesForCurrentThread() - a0;
        if (!measured) return;
        into.Add((t1 - t0) * toUs);
        bytes += used;
        if (used > 0) allocating++;
    }
}
