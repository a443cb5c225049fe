/*
 * Exercises the routines of IEnumeratorTools: delayed calls, loops, timers and sprite downloads.
 * Each test creates a headless host before starting a routine, then steps frames and compares what
 * the callbacks recorded with expected frame numbers. FrameHook is used where a routine must start
 * inside a running frame, because that changes which frame its first wait ends in. The nested
 * Downloads class adds a local web server and collects the started requests, so that their release
 * can be checked.
 */
using QuorinTools.Tests.Support;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Net;
using Switchback.Engine.Rendering;
using static QuorinTools.IEnumeratorTools;

namespace QuorinTools.Tests;

public class IEnumeratorToolsTests
{
    private static HeadlessHost NewHost() => new HeadlessHost().WithScene(_ => { });

    [Fact]
    public void DelayedCall_WithNoWait_CallsInTheNextFrame_AndWithEndOfFrame_AtTheEndOfTheSameFrame()
    {
        using HeadlessHost h = NewHost();
        FrameHook hook = FrameHook.Create();
        h.Step(1);
        var calls = new List<string>();
        // The three calls are started from inside one frame, and their offsets are counted from
        // it. The end-of-frame wait finishes within that frame, the null wait in the next, and 0.1
        // s takes 6 frames. The list is therefore ordered by when the calls ran, not by when they
        // were started.
        hook.Next(() =>
        {
            int frame = Time.FrameCount;
            DelayedCall(() => calls.Add($"none:{Time.FrameCount - frame}"), null);
            DelayedCall(() => calls.Add($"end:{Time.FrameCount - frame}"), WaitForEndOfFrame.Instance);
            DelayedCall(() => calls.Add($"seconds:{Time.FrameCount - frame}"), new WaitForSeconds(0.1f));
        });
        h.Step(10);
        Assert.Equal(new[] { "end:0", "none:1", "seconds:6" }, calls);
    }

    /// <summary>
    /// With Before, the first call comes at once in frame 0 and the wait follows, so the third call
    /// is in frame 2 and the kill switch is seen only after one more wait, in frame 3. With After,
    /// the wait comes first, the third call falls in frame 3 and the loop ends in that same frame.
    /// </summary>
    [Theory]
    [InlineData(CallOrder.Before, "call@0 call@1 call@2 finish@3")]
    [InlineData(CallOrder.After, "call@1 call@2 call@3 finish@3")]
    public void InfiniteLoop_CallsInItsOrderAroundEachWait_UntilItsKillSwitch(CallOrder order, string expected)
    {
        using HeadlessHost h = NewHost();
        h.Step(1);
        int start = Time.FrameCount, calls = 0;
        var log = new List<string>();
        InfiniteLoop(() => { calls++; log.Add($"call@{Time.FrameCount - start}"); }, new InfiniteLoopOptions
        {
            callOrder = order,
            killSwitchPredicate = () => calls >= 3,
            onFinishCall = () => log.Add($"finish@{Time.FrameCount - start}"),
        });
        h.Step(6);
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void InfiniteLoop_WhoseKillSwitchHoldsAtOnce_OnlyFinishes()
    {
        using HeadlessHost h = NewHost();
        int calls = 0, finishes = 0;
        // The kill switch is read before the first call, so the action never runs, but the finish
        // callback still does.
        InfiniteLoop(() => calls++, new InfiniteLoopOptions { killSwitchPredicate = () => true, onFinishCall = () => finishes++ });
        h.Step(3);
        Assert.Equal((0, 1), (calls, finishes));
    }

    [Fact]
    public void InfiniteLoop_ReadsItsOptionsAfresh_AndStopsWhenStopped()
    {
        using HeadlessHost h = NewHost();
        int calls = 0;
        var options = new InfiniteLoopOptions();
        Routine loop = InfiniteLoop(() => calls++, options);
        h.Step(3);
        // One call is made inside InfiniteLoop itself and one in each of the three frames.
        Assert.Equal(4, calls);
        // The wait already under way keeps its old type and ends in the next frame, giving the
        // fifth call. Only then is the new wait of 1 s read from the options, and the 30 frames
        // stepped here are just half of it.
        options.waitType = new WaitForSeconds(1f);
        h.Step(30);
        Assert.Equal(5, calls);
        Stop(loop);
        // Two seconds would be long enough for the 1 s wait to end, so an unchanged count shows
        // that the loop was really stopped.
        h.Step(120);
        Assert.Equal(5, calls);
        Assert.False(loop.IsRunning);
    }

    /// <summary>
    /// Started from within a frame, the timer reports 0 at once and is resumed later in the same
    /// frame, adding that frame's step a second time around. Frame 0 thus has two reports and later
    /// frames one each.
    /// </summary>
    [Fact]
    public void Timer_StartedDuringAFrame_CountsThatFrameTwice_AndEndsWithExactlyOne()
    {
        using HeadlessHost h = NewHost();
        FrameHook hook = FrameHook.Create();
        h.Step(1);
        var reports = new List<(int Frame, float Value)>();
        int start = 0;
        bool finished = false;
        hook.Next(() =>
        {
            start = Time.FrameCount;
            Timer(2f, v => reports.Add((Time.FrameCount - start, v)), new TimerOptions { onFinishCall = () => finished = true });
        });
        h.StepUntil(() => finished, 200, "the timer to finish");
        // Reports are fractions of the duration, so one frame moves a 2 s timer by half a frame's
        // seconds.
        float step = (float)(HeadlessBackend.FrameSeconds / 2.0);
        Assert.Equal((0, 0f), reports[0]);
        Assert.Equal(0, reports[1].Frame);
        Assert.Equal(step, reports[1].Value, 1e-6f);
        Assert.Equal(step * 2, reports[2].Value, 1e-6f);
        Assert.Equal(1f, reports[^1].Value);
        // 2 s are 120 frames of additions; the doubled first frame saves one, which float rounding of the
        // frame step may give back.
        Assert.InRange(reports[^1].Frame, 119, 120);
        // Two reports in frame 0 and one in each of the frames 1 to F make F + 2.
        Assert.Equal(reports[^1].Frame + 2, reports.Count);
    }

    /// <summary>
    /// The expected frames are 1 s divided by what the clock adds per frame: 1/120 s for scaled
    /// time at half speed, giving 120, and 1/60 s in the other rows, giving 60.
    /// </summary>
    [Theory]
    [InlineData(0.5f, TimerIteration.DeltaTime, 120)]
    [InlineData(0.5f, TimerIteration.UnscaledDeltaTime, 60)]
    [InlineData(1f, TimerIteration.FixedDeltaTime, 60)]
    [InlineData(0.5f, TimerIteration.FixedUnscaledDeltaTime, 60)]
    public void Timer_TakesItsDurationOnItsClock(float timeScale, TimerIteration clock, int expectedFrames)
    {
        using HeadlessHost h = NewHost();
        Time.TimeScale = timeScale;
        // The fixed step shrinks with the time scale, so at 0.5 it is 1/120 s of game time but
        // still 1/60 s of real time, which is what the unscaled fixed clock should count.
        Time.FixedDeltaTime = TimeStateFixedStep * timeScale;
        h.Step(1);
        bool finished = false;
        Timer(1f, _ => { }, new TimerOptions { timerIteration = clock, onFinishCall = () => finished = true });
        int frames = h.StepUntil(() => finished, 400, "the timer to finish");
        Assert.InRange(frames, expectedFrames - 2, expectedFrames + 1);
    }

    [Fact]
    public void Timer_AtTimeScaleZero_NeverEndsOnTheScaledClock()
    {
        using HeadlessHost h = NewHost();
        Time.TimeScale = 0f;
        // Starts at -1 so that a timer that never reported can be told from one that reported 0.
        float last = -1f;
        Routine timer = Timer(1f, v => last = v);
        h.Step(600);
        Assert.True(timer.IsRunning);
        Assert.Equal(0f, last);
    }

    [Fact]
    public void FailingCallbacks_EndTheirRoutine_WithAnErrorInTheLog()
    {
        using HeadlessHost h = NewHost();
        int calls = 0;
        // The first call is made at once and the second, in the next frame, throws. The counter is
        // raised before the throw, so 2 is the final count and a third call would mean that the
        // routine had survived.
        Routine loop = InfiniteLoop(() => { if (++calls == 2) throw new InvalidOperationException("loop fault"); });
        h.Step(5);
        Assert.Equal(2, calls);
        Assert.False(loop.IsRunning);
        Assert.True(h.Log.Contains("loop fault", LogLevel.Error));
    }

    [Fact]
    public void TheHost_IsCreatedOnce_AndReusedAfterASceneLoad()
    {
        using var h = new HeadlessHost();
        h.Host.Scenes.SetBuildList([new SceneDefinition("a", _ => { }), new SceneDefinition("b", _ => { })]);
        h.Host.Scenes.LoadImmediately(0);
        int calls = 0;
        InfiniteLoop(() => calls++);
        DelayedCall(() => { }, null);
        Scenes.Load(1);
        h.Step(2);
        Timer(1f, _ => { });
        Assert.Single(Objects.FindAll<IEnumeratorTools>());
        Assert.Equal("IEnumerator Tools", Objects.FindAll<IEnumeratorTools>()[0].Name);
        // One call at the start and one in each of the two frames, the second of them after the
        // scene change, so the loop went on across the load.
        Assert.Equal(3, calls);
    }

    /// <summary>
    /// Tests downloads against a server on this machine. The test framework creates a new instance
    /// for each test case and disposes it afterwards, so every case has its own server and an empty
    /// request list.
    /// </summary>
    public sealed class Downloads : IDisposable
    {
        private readonly LoopbackServer server = new();
        private readonly List<WebRequest> requests = new();

        public Downloads()
        {
            server.Route("/picture.png", 200, TestImages.Png(3, 2, 0xFF8000FF), "image/png")
                .Route("/picture.jpg", 200, TestImages.GreyJpeg(), "image/jpeg")
                .Route("/garbage.png", 200, "this is not an image at all"u8.ToArray(), "image/png")
                .Route("/empty.png", 200, [], "image/png");
            // The hook is static and outlives the instance, so Dispose has to clear it; otherwise
            // later downloads would still be added to this list.
            IEnumeratorTools.requestStarted = r => { lock (requests) requests.Add(r); };
        }

        public void Dispose()
        {
            IEnumeratorTools.requestStarted = null;
            server.Dispose();
        }

        [Theory]
        [InlineData("/picture.png", 3, 2)]
        [InlineData("/picture.jpg", 8, 8)]
        public void DownloadSprite_DecodesTheImage_IntoASpriteOfTheWholeTexture(string path, int width, int height)
        {
            using HeadlessHost h = NewHost();
            Sprite? sprite = null;
            DownloadSprite(server.BaseUrl + path, s => sprite = s);
            WaitForRequest(h);
            Assert.NotNull(sprite);
            Assert.Equal((width, height), (sprite.Texture.Width, sprite.Texture.Height));
            Assert.Equal((0f, 0f, (float)width, (float)height), (sprite.X, sprite.Y, sprite.Width, sprite.Height));
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
            ReadOnlySpan<byte> first = sprite.Texture.Pixels[..4];
            // PNG keeps pixels exactly, so the bytes must match; JPEG is lossy, so the grey value
            // only has to come close.
            if (path.EndsWith(".png")) Assert.Equal(new byte[] { 0xFF, 0x80, 0x00, 0xFF }, first.ToArray());
            else Assert.InRange(first[0], 190, 194);
            Assert.True(requests[0].IsDisposed);
        }

        /// <summary>
        /// Covers a body that is not an image, an empty body, an HTTP error and, for the null path,
        /// a connection to a free port where no server was started. In each case the callback stays
        /// silent, the reason is logged and the request is released.
        /// </summary>
        [Theory]
        [InlineData("/garbage.png", "is not an image")]
        [InlineData("/empty.png", "is not an image")]
        [InlineData("/missing.png", "HTTP 404")]
        [InlineData(null, "failed")]
        public void DownloadSprite_OfSomethingThatIsNoImage_LogsAnError_CallsNothing_AndReleasesTheRequest(string? path, string reason)
        {
            using HeadlessHost h = NewHost();
            string url = path == null ? $"http://127.0.0.1:{LoopbackServer.FreePort()}/refused.png" : server.BaseUrl + path;
            bool called = false;
            DownloadSprite(url, _ => called = true);
            WaitForRequest(h);
            Assert.False(called);
            Assert.True(h.Log.Contains(reason, LogLevel.Error), string.Join("\n", h.Log.Entries));
            Assert.True(requests[0].IsDisposed);
        }

        [Fact]
        public void DownloadSprite_StoppedWhileWaiting_ReleasesTheRequest()
        {
            using HeadlessHost h = NewHost();
            bool called = false;
            Routine download = DownloadSprite(server.BaseUrl + "/slow/picture.png", _ => called = true);
            h.Step(3);
            // The server holds back answers under /slow/ until ReleaseSlow, so the routine is
            // stopped while its request is certainly still open.
            Assert.False(requests[0].IsDone);
            Stop(download);
            // Checked without a further step: stopping the routine has to release the request at
            // once, not in some later frame.
            Assert.True(requests[0].IsDisposed);
            // The answer is let go only after the stop, to show that a late one does not reach the
            // callback.
            server.ReleaseSlow();
            h.Step(3);
            Assert.False(called);
        }

        /// <summary>
        /// Network traffic runs in real time and not by stepped frames, so this blocks on the
        /// request itself, for at most 20 s, and then steps two frames in which the routine can
        /// notice the result and finish. Single also fails the test if the download started no
        /// request or more than one.
        /// </summary>
        private void WaitForRequest(HeadlessHost h)
        {
            WebRequest request;
            lock (requests) request = requests.Single();
            Assert.True(request.Completion.Wait(TimeSpan.FromSeconds(20)), "the local server did not answer");
            h.Step(2);
        }
    }

    private const float TimeStateFixedStep = 1f / 60f;
}
