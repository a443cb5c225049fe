/*
 * Drives tweens on a headless host whose frames last 1/60 s, so frame counts stand for times: 30
 * steps are half a second. A test usually takes a host from NewHost, makes tweens through the
 * static Tweens methods, steps, and then reads what the setters stored, how often callbacks ran
 * and how many tweens still run. The host has to exist before the first Tweens call, because the
 * tweens land in that host's TweenSystem.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Runs one frame on an empty scene before handing the host over, so a test's own Step calls
    /// are the ones that advance its tweens. The caller disposes the host.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var h = new HeadlessHost();
        h.WithScene(_ => { });
        h.Step();
        return h;
    }

    [Fact]
    public void FloatTween_FollowsItsDuration_AndCompletesOnTheLastFrameOnce()
    {
        using HeadlessHost h = NewHost();
        float value = 0f;
        int done = 0;
        Tweens.To(() => value, v => value = v, 100f, 1f).WithEase(Ease.Linear).WhenDone(() => done++);

        h.Step(15);
        Assert.Equal(25f, value, 2);
        h.Step(15);
        Assert.Equal(50f, value, 2);
        // 15 + 15 + 29 = 59 of the 60 frames in one second, so the callback must still be waiting;
        // the next step is the 60th.
        h.Step(29);
        Assert.Equal(0, done);
        h.Step();
        Assert.Equal((100f, 1), (value, done));
        h.Step(10);
        Assert.Equal(1, done);
        Assert.Equal(0, TweenSystem.Of(h.Host).RunningCount);
    }

    [Fact]
    public void Restart_FromItsOwnCallback_PlaysAgainFromTheNextFrame_BehindTheTweensRunningNow()
    {
        using HeadlessHost h = NewHost();
        var order = new List<string>();
        float a = 0f;
        int rounds = 0;
        Tween first = Tweens.FromTo(v => { a = v; order.Add("a"); }, 0f, 1f, 0.5f).WithEase(Ease.Linear);
        Tweens.FromTo(_ => order.Add("b"), 0f, 1f, 10f);
        // The callback runs while the system is still advancing this frame's tweens, so Restart
        // has to cope with being called mid-pass. The counter stops after the third round; without
        // it the tween would go on forever.
        first.Completed = () =>
        {
            if (++rounds < 3) Tweens.Restart(first);
        };

        h.Step(30);
        Assert.Equal((1f, 1), (a, rounds));
        // In the frame that ends round one, the tweens still run in the order they were made. The
        // restart then puts the first one behind the other, hence "b", "a" in the next frame.
        Assert.Equal(["a", "b"], order[^2..]);
        order.Clear();
        h.Step();
        Assert.Equal(["b", "a"], order);
        // One frame into a 30-frame tween gives 1/30, which shows that the restarted round did not
        // also advance in the frame of its callback.
        Assert.Equal(1f / 30f, a, 4);
        h.Step(29);
        Assert.Equal((1f, 2), (a, rounds));
        h.Step(30);
        Assert.Equal(3, rounds);
        h.Step(5);
        Assert.Equal(3, rounds);
        // The one left is the 10-second tween; about 95 frames have passed of its 600.
        Assert.Equal(1, TweenSystem.Of(h.Host).RunningCount);
    }

    [Fact]
    public void Restart_OfAKilledTween_LeavesNoSecondCopyRunning_AndARunningTweenCannotRestart()
    {
        using HeadlessHost h = NewHost();
        int steps = 0;
        Tween t = Tweens.FromTo(_ => steps++, 0f, 1f, 1f);
        Assert.Throws<InvalidOperationException>(() => Tweens.Restart(t));
        h.Step(3);
        t.Kill();
        // Restarted before another frame runs, when a killed entry could still be in the running
        // list. A leftover copy would call the setter twice a frame and make the count below 4,
        // not 2.
        Tweens.Restart(t);
        steps = 0;
        h.Step(2);
        Assert.Equal(2, steps);
        Assert.Equal(1, TweenSystem.Of(h.Host).RunningCount);
        // This tween was given no target, so the tween itself serves as the key to kill it by.
        Tweens.Kill(t.Target ?? t);
        Assert.Throws<InvalidOperationException>(() => Tweens.Restart(Tweens.Sequence()));
    }

    private sealed class MakesTweenInFrame : Behaviour
    {
        public float Value;
        public int MadeAt;

        protected internal override void OnFrame()
        {
            // MadeAt doubles as the "already made" flag. That works because the frame count is not
            // 0 when the hook first runs; otherwise a second tween would start a frame later and
            // overwrite Value.
            if (MadeAt != 0) return;
            MadeAt = Time.FrameCount;
            Tweens.FromTo(v => Value = v, 0f, 1f, 1f).WithEase(Ease.Linear);
        }
    }

    [Fact]
    public void TweenMadeInAFrameHook_StartsCountingInTheNextFrame()
    {
        using var h = new HeadlessHost();
        MakesTweenInFrame? maker = null;
        h.WithScene(_ => maker = new SceneObject("m").AddComponent<MakesTweenInFrame>());
        h.Step();
        Assert.Equal(0f, maker!.Value);
        // Value is exactly half after 30 further frames, so the frame that created the tween did
        // not count; counting it would give 31/60.
        h.Step(30);
        Assert.Equal(0.5f, maker.Value, 4);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    public void Easing_HasKnownValues_AndFixedEnds(Ease ease, float t, float expected)
    {
        // The midpoints tell the curves apart: at 0.25 InOutCubic gives 4 × 0.25³ = 0.0625, and at
        // 0.75 the mirrored 1 − 0.0625 = 0.9375. OutBack passes 1 on its way, so a result must not
        // be clamped to 0..1; the input is.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 3f), 5); // clamped
    }

    [Fact]
    public void ScaledTweens_FollowTheTimeScale_RealTimeTweensDoNot_AndDelaysReadTheStartLate()
    {
        using HeadlessHost h = NewHost();
        float scaled = 0f, real = 0f, delayed = 10f;
        Tweens.FromTo(v => scaled = v, 0f, 1f, 1f).WithEase(Ease.Linear);
        Tweens.FromTo(v => real = v, 0f, 1f, 1f).WithEase(Ease.Linear).InRealTime();
        Tweens.To(() => delayed, v => delayed = v, 0f, 0.5f).WithDelay(0.5f).WithEase(Ease.Linear).InRealTime();
        // Set after the tweens are made, so the scale has to be read as they advance and not when
        // they start.
        h.Host.Time.TimeScale = 0.5f;

        h.Step(10);
        delayed = 20f; // changed during the delay: the tween starts from here
        // 45 frames in total: 45/60 = 0.75 for the real-time tween and half of that, 0.375, for
        // the scaled one.
        h.Step(35);
        Assert.Equal(0.75f, real, 3);
        Assert.Equal(0.375f, scaled, 3);
        Assert.Equal(10f, delayed, 2); // 15 of its 30 frames: halfway from 20 to 0

        h.Host.Time.TimeScale = 0f;
        // With time stopped, the real-time tween still gets its remaining 15 frames and finishes.
        h.Step(30);
        Assert.Equal(0.375f, scaled, 3);
        Assert.Equal(1f, real);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(200f)] // one frame crosses every event: they still run in time order
    public void Sequence_RunsTweensIntervalsAndCallbacksInTimeOrder(float timeScale)
    {
        using HeadlessHost h = NewHost();
        var log = new List<string>();
        float a = 0f, b = 0f;
        // The timeline is: first tween 0 to 0.5, "after a" at 0.5, a pause to 1.0, second tween to
        // 1.5, then "last". InsertCallback takes an absolute time and does not move the end that
        // later Append calls build on.
        Tweens.Sequence()
            .Append(Tweens.FromTo(v => a = v, 0f, 1f, 0.5f).WhenDone(() => log.Add($"a done b={b}")))
            .AppendCallback(() => log.Add("after a"))
            .AppendInterval(0.5f)
            .Append(Tweens.To(() => a, v => b = v, 5f, 0.5f).WhenDone(() => log.Add("b done")))
            .InsertCallback(0.25f, () => log.Add("at 0.25"))
            .AppendCallback(() => log.Add("last"))
            .WhenDone(() => log.Add("sequence done"));
        h.Host.Time.TimeScale = timeScale;

        // At normal speed the end comes after about 90 frames. At scale 200 one frame is worth 3.3
        // s, longer than the whole 1.5 s sequence.
        h.StepUntil(() => log.Contains("sequence done"), 200, "the sequence's end");

        Assert.Equal(["at 0.25", "a done b=0", "after a", "b done", "last", "sequence done"], log);
        Assert.Equal(5f, b); // b's tween read its start (a = 1) when reached, and ended at 5
        Assert.Equal(1f, a);
    }

    [Fact]
    public void SequenceLoops_ReplayTheirCallbacksEachRound()
    {
        using HeadlessHost h = NewHost();
        int calls = 0;
        // The loop count is the total number of rounds: 3 × 15 frames = 45. Running 100 leaves
        // room for a wrong fourth round to show.
        TweenSequence seq = Tweens.Sequence().AppendInterval(0.25f).AppendCallback(() => calls++).WithLoops(3);
        h.Step(100);
        Assert.Equal(3, calls);
        Assert.True(seq.IsComplete);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CompletingATarget_JumpsItsTweensToTheEnd_WithOrWithoutCallbacks(bool withCallbacks)
    {
        using HeadlessHost h = NewHost();
        var obj = new SceneObject("o");
        int callbacks = 0;
        Tweens.Move(obj.Transform, new Vector3(10f, 0f, 0f), 2f).WhenDone(() => callbacks++);
        Tweens.PunchScale(obj.Transform, new Vector3(1f), 1f, 3, 1f).WhenDone(() => callbacks++);
        Tweens.Sequence(obj.Transform).AppendInterval(5f).AppendCallback(() => callbacks++);
        float other = 0f;
        Tweens.FromTo(v => other = v, 0f, 1f, 2f);
        // 20 frames is a third of a second, so none of the three tweens on the transform has ended
        // by itself.
        h.Step(20);

        // The sequence counts as one tween of its target, and its inner callback obeys the flag
        // too: that is why the expected callbacks are 3 or 0.
        Assert.Equal(3, Tweens.Complete(obj.Transform, withCallbacks));

        Assert.Equal(new Vector3(10f, 0f, 0f), obj.Transform.Position);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(withCallbacks ? 3 : 0, callbacks);
        Assert.False(Tweens.IsTweening(obj.Transform));
        h.Step();
        Assert.True(other is > 0f and < 1f); // tweens on other targets go on
    }

    [Fact]
    public void KilledTween_StopsWhereItIs_WithoutCallback()
    {
        using HeadlessHost h = NewHost();
        var target = new object();
        float value = 0f;
        bool called = false;
        Tweens.FromTo(v => value = v, 0f, 1f, 1f, target).WithEase(Ease.Linear).WhenDone(() => called = true);
        h.Step(30);
        Assert.Equal(1, Tweens.Kill(target));
        h.Step(60);
        // Half a second had passed at the kill. The 60 frames after it are more than the tween had
        // left, so a tween still alive would have reached 1 and called back.
        Assert.Equal(0.5f, value, 3);
        Assert.False(called);
    }

    [Fact]
    public void TweensOnADestroyedTarget_EndQuietly_AndTheirSequenceGoesOn()
    {
        using HeadlessHost h = NewHost();
        var doomed = new SceneObject("doomed");
        bool moveDone = false, sequenceDone = false;
        Tweens.Move(doomed.Transform, new Vector3(5f), 1f).WhenDone(() => moveDone = true);
        // The sequence itself has no target; the tween inside it does. Destroying the object ends
        // that inner tween, but the sequence's clock must still reach the callback.
        Tweens.Sequence()
            .Append(Tweens.MoveLocalY(doomed.Transform, 3f, 1f))
            .AppendCallback(() => sequenceDone = true);
        h.Step(10);

        Objects.Destroy(doomed);
        h.Step(120);

        Assert.False(moveDone);
        Assert.True(sequenceDone);
        Assert.Equal(0, h.Log.Count(LogLevel.Error));
        Assert.Equal(0, TweenSystem.Of(h.Host).RunningCount);
        Tweens.Complete(doomed.Transform); // completing a dead target is a no-op, not an error
    }

    [Fact]
    public void PunchScale_SwellsAndSpringsBackExactly()
    {
        using HeadlessHost h = NewHost();
        var obj = new SceneObject("label");
        obj.Transform.LocalScale = new Vector3(2f);
        float peak = 0f;
        Tweens.PunchScale(obj.Transform, new Vector3(0.3f), 0.5f, 1, 1f);
        // The punch lasts 30 frames. The loop covers 29 of them and the last is stepped
        // separately, since the scale must then equal the starting 2 exactly, without a rounding
        // remainder.
        for (int i = 0; i < 29; i++)
        {
            h.Step();
            peak = MathF.Max(peak, obj.Transform.LocalScale.X);
            Assert.True(obj.Transform.LocalScale.X >= 2f); // one vibration never dips below rest
        }
        h.Step();
        Assert.InRange(peak, 2.1f, 2.3f);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
    }

    [Fact]
    public void LocalCoordinateTween_LeavesTheOtherCoordinatesFree()
    {
        using HeadlessHost h = NewHost();
        var holder = new SceneObject("holder");
        holder.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        Tweens.MoveLocalY(holder.Transform, 1.5f, 0.2f).WithEase(Ease.InOutCubic);
        h.Step(5);
        // X is changed while the tween runs. It survives because the tween writes Y into the
        // current position; writing back a whole vector saved at the start would reset X to 1.
        holder.Transform.LocalPosition = holder.Transform.LocalPosition with { X = 7f };
        h.Step(10);
        Assert.Equal(new Vector3(7f, 1.5f, 3f), holder.Transform.LocalPosition);
    }

    [Fact]
    public void PingPongLoops_EndWhereTheyBegan_AndEndlessLoopsCompleteOnRequest()
    {
        using HeadlessHost h = NewHost();
        float bounce = 0f, endless = 0f;
        Tweens.FromTo(v => bounce = v, 0f, 1f, 0.5f).WithLoops(2, LoopMode.PingPong).WithEase(Ease.Linear);
        Tween forever = Tweens.FromTo(v => endless = v, 0f, 1f, 0.5f).WithLoops(-1);
        // The first round takes 30 frames up, so 45 frames is halfway back down, at 0.5.
        h.Step(45);
        Assert.Equal(0.5f, bounce, 3);
        h.Step(15);
        Assert.Equal(0f, bounce);
        h.Step(200);
        Assert.True(forever.IsActive);
        // An endless tween has no last round to jump to, so completing it lands on the end value
        // of a round.
        forever.Complete();
        Assert.Equal(1f, endless);
        Assert.False(forever.IsActive);
    }

    [Fact]
    public void CanvasFade_UsesTheDefaultEase_AndAThrowingSetterIsLoggedWithoutStoppingOthers()
    {
        using HeadlessHost h = NewHost();
        var obj = new SceneObject("panel");
        obj.AddComponent<Canvas>();
        CanvasGroup group = obj.AddComponent<CanvasGroup>();
        // Made before the fade, so it comes first in the frame; its exception has to be caught per
        // tween or the fade would never advance.
        Tweens.FromTo(_ => throw new InvalidOperationException("bad setter"), 0f, 1f, 1f);
        Tweens.Fade(group, 0f, 1f);
        h.Step(30);
        Assert.Equal(0.25f, group.Alpha, 3); // the default ease, quadratic out, is three quarters there at half time
        h.Step(30);
        Assert.Equal(0f, group.Alpha);
        Assert.True(h.Log.Contains("bad setter", LogLevel.Error));
    }
}
