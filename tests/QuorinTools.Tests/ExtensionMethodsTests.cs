/*
 * Checks the extension methods for random picks, number formats, rich text tags, vectors, colours
 * and canvas fades. Tests that use the engine's objects, log or random picks create a headless
 * host first; the pure text and number tests run without one. Formatting depends on the thread's
 * culture, so those tests go through InCulture, which sets a culture for one action and puts the
 * old one back.
 */
using System.Globalization;
using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace QuorinTools.Tests;

public class ExtensionMethodsTests
{
    private static HeadlessHost Host(int seed = 7) => new HeadlessHost(seed).WithScene(_ => { });

    [Fact]
    public void WeightedRandom_FollowsTheWeights_AndNeverPicksAZeroWeight()
    {
        using var h = Host();
        var items = new List<string> { "a", "b", "c" };
        var weights = new List<double> { 1, 0, 3 };
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        // The weights 1, 0, 3 should give about 5000 draws of a and 15000 of c, a ratio of 3. With
        // this many draws, chance alone stays well inside 2.8 to 3.2.
        for (int i = 0; i < 20000; i++) counts[items.GetWeightedRandom(weights)!]++;

        Assert.Equal(0, counts["b"]);
        Assert.InRange(counts["c"] / (double)counts["a"], 2.8, 3.2);
        Assert.False(h.Log.Contains("Make sure weights"));

        // The array form agrees.
        Assert.NotEqual("b", new[] { "a", "b", "c" }.GetWeightedRandom(new double[] { 1, 0, 3 }));
    }

    /// <summary>
    /// Four weights of 1 for three items: the draw covers the total of 4, so a quarter of it falls
    /// on a weight with no item. That gives null and an error instead of an exception, about 100
    /// times in 400 draws.
    /// </summary>
    [Fact]
    public void WeightedRandom_ExtraWeights_LogTheMismatch_AndTheirShareChoosesNothing()
    {
        using var h = Host();
        var items = new List<string> { "a", "b", "c" };
        var weights = new List<double> { 1, 1, 1, 1 };
        int nothing = 0;
        for (int i = 0; i < 400; i++)
        {
            if (items.GetWeightedRandom(weights) == null) nothing++;
        }
        Assert.True(h.Log.Contains("Make sure weights match up with elements count", LogLevel.Error));
        Assert.True(h.Log.Contains("No element has been chosen in weighted random picking", LogLevel.Error));
        Assert.InRange(nothing, 60, 140); // a quarter of the draws
    }

    [Fact]
    public void RandomItem_WithASeed_IsRepeatable_AndAnEmptyListIsRefused()
    {
        using var h = Host();
        var items = Enumerable.Range(0, 50).ToList();
        Assert.Equal(items.GetRandomItem(1234), items.GetRandomItem(1234));
        Assert.Contains(items.GetRandomItem(), items);
        Assert.Throws<ArgumentException>(() => new List<int>().GetRandomItem());
    }

    /// <summary>
    /// A unit is used only above its threshold, not at it: 1000 stays whole, 1001 becomes 1K, and
    /// 1000000 is still written in thousands. At most two decimals are kept, so 2345678 gives
    /// 2.35M. Negative numbers are never above a threshold and stay unshortened.
    /// </summary>
    [Theory]
    [InlineData(950, "950")]
    [InlineData(1000, "1000")]
    [InlineData(1001, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(2345678, "2.35M")]
    [InlineData(1000000, "1000K")]
    [InlineData(-5000, "-5000")]
    [InlineData(int.MaxValue, "2.15B")]
    public void MinimizedCurrency_ShortensAboveOneThousand(int value, string expected) =>
        InCulture("en-US", () => Assert.Equal(expected, value.ConvertToMinimizedCurrency()));

    [Fact]
    public void NumberFormats_FollowTheCurrentCulture()
    {
        InCulture("en-US", () => Assert.Equal("1,234,567", 1234567.ConvertToCurrency()));
        InCulture("de-DE", () =>
        {
            Assert.Equal("1.234.567", 1234567.ConvertToCurrency());
            Assert.Equal("1,5K", 1500.ConvertToMinimizedCurrency());
            // In German the decimal mark is a comma as well, so the text holds two kinds: the
            // first separates the values, the second belongs to 2,5.
            Assert.Equal("(1, 2,5)", new MinMaxFloat(1f, 2.5f).ToString());
        });
    }

    internal static void InCulture(string name, Action body)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        // The culture is restored even when the body's assertion throws, so a failed test does not
        // change the number formats seen by later ones.
        try { body(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// A wrapper leaves the text alone if it already holds an opening tag of its own kind, wherever
    /// it stands and whether or not it is closed. In the last row the unclosed i and size tags stop
    /// Italic and Size, while Bold still wraps.
    /// </summary>
    [Theory]
    [InlineData("go", "<b>go</b>", "<i>go</i>", "<size=40>go</size>")]
    [InlineData("a <b>x</b>", "a <b>x</b>", "<i>a <b>x</b></i>", "<size=40>a <b>x</b></size>")]
    [InlineData("<i><size=3>y", "<b><i><size=3>y</b>", "<i><size=3>y", "<i><size=3>y")]
    public void RichTextWrappers_WrapOnceOnly(string text, string bold, string italic, string size)
    {
        Assert.Equal(bold, text.Bold());
        Assert.Equal(italic, text.Italic());
        Assert.Equal(size, text.Size(40));
    }

    [Fact]
    public void ColorTag_TruncatesChannelsToTwoUpperCaseHexDigits_WithoutAlpha()
    {
        // Half of 255 is 127.5, which is cut to 127 and written 7F; rounding would give 80.
        // Likewise 10.9 below becomes 0A. The alpha of 0.2 leaves no trace.
        Assert.Equal("<color=#FF7F00>hi</color>", "hi".Color(new Color4(1f, 0.5f, 0f, 0.2f)));
        Assert.Equal("<color=#0A0000>x</color>", "x".Color(new Color4(10.9f / 255f, 0f, 0f)));
        // Text that already has a colour tag keeps it, so blue is not applied.
        Assert.Equal("<color=red>x</color>", "<color=red>x</color>".Color(Color4.Blue));
    }

    [Fact]
    public void SetAndDirections_ReplaceOnlyWhatIsGiven_AndDirectionOfCoincidentPointsIsZero()
    {
        using var h = Host();
        Assert.Equal(new Vector3(1f, 9f, 3f), new Vector3(1f, 2f, 3f).Set(y: 9f));
        // A z given for a two-dimensional vector is ignored.
        Assert.Equal(new Vector2(5f, 2f), new Vector2(1f, 2f).Set(x: 5f, z: 7f));
        Assert.Equal(new Color4(0.1f, 0.2f, 0.3f, 0f), new Color4(0.1f, 0.2f, 0.3f).Set(a: 0f));

        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(3f, 0f, 4f);
        Assert.Equal(5f, Vector3.Zero.DistanceTo(o));
        // The offset (3, 0, 4) has length 5, so the unit direction is (0.6, 0, 0.8).
        Assert.Equal(new Vector3(0.6f, 0f, 0.8f), Vector3.Zero.DirectionTo(o));
        // Coincident points have no direction, and dividing by their distance of 0 would give NaN;
        // the result has to be zero instead.
        Assert.Equal(Vector3.Zero, o.DirectionTo(new Vector3(3f, 0f, 4f)));
        Assert.Equal("score: 12", "score: ".Append(12).ToString());
        Assert.Equal(new List<int> { 3, 2, 1 }, new List<int> { 1, 2, 3 }.Swap(0, 2));
    }

    [Fact]
    public void ToggleCanvasFade_EndsARunningFadeWithoutItsCallback_AndFadesOverATenthOfASecondByDefault()
    {
        using var h = Host();
        var group = new SceneObject("Screen").AddComponent<Switchback.Engine.UI.CanvasGroup>();
        group.Alpha = 0f;
        bool called = false;
        // A one-second fade towards 1, still near its beginning after three frames, so that the
        // toggle has something to interrupt.
        Switchback.Engine.Tweening.Tweens.Fade(group, 1f, 1f).Completed = () => called = true;
        h.Step(3);

        group.ToggleCanvasFade(false);
        Assert.False(called);
        Assert.Equal(1f, group.Alpha); // the running fade jumped to its end
        // Input is switched off at once, not when the fade-out ends.
        Assert.False(group.Interactable || group.BlocksPointer);
        h.Step(3);
        // A tenth of a second is 6 frames: after 3 the alpha is in between, and after 7 it has
        // reached 0.
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        h.Step(4);
        Assert.Equal(0f, group.Alpha);
        Assert.False(called);
    }
}
