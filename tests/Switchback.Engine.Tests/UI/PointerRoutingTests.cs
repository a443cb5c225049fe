/*
 * Checks which element receives a pointer press, and whether the game may still react to it. Tests
 * lay out buttons and groups in a UiFixture, move the scripted pointer and step the host, because
 * a press or release is routed during a frame. They then compare the clicks collected by the
 * buttons' callbacks with the state that the UI system reports.
 */
using System.Numerics;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// In canvas units, the centre of the fixture's 1080 × 1920 canvas, where CenteredButton puts
    /// its buttons; ToScreen converts it for the pointer.
    /// </summary>
    private static readonly Vector2 Middle = new(540f, 960f);

    /// <summary>
    /// The name is also what the click adds to the list, so the list shows which button was hit and
    /// how often.
    /// </summary>
    private static Button CenteredButton(Transform parent, string name, List<string> clicks) =>
        UiFactory.Button(parent, name, name, () => clicks.Add(name), AnchorPreset.Center, new Vector2(400f, 200f));

    [Fact]
    public void Click_GoesToTopmostButtonOnly_AndIsConsumedForTheGame()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var heard = new List<string>();
        f.Ui.ButtonClicked += b => heard.Add(b.SceneObject.Name);
        CenteredButton(f.Root, "below", clicks);
        // Added later under the same parent, so it lies on top of "below" and covers it fully.
        CenteredButton(f.Root, "above", clicks);

        f.Pointer.PointerDown(f.ToScreen(Middle));
        f.Host.Step();
        Assert.True(f.Ui.ConsumedPointerThisFrame);
        Assert.True(f.Ui.IsPointerOverUi);
        f.Pointer.PointerUp();
        f.Host.Step();

        Assert.Equal(["above"], clicks);
        Assert.Equal(["above"], heard);
        Assert.True(f.Ui.ConsumedPointerThisFrame); // the release of a UI press is not the game's either
    }

    /// <summary>
    /// Ways to take the upper screen out of play. Being unable to interact is not enough to let a
    /// click through: with blocking left on, the upper button still catches the press and nobody is
    /// clicked.
    /// </summary>
    public enum TopState { Hidden, FadedOut, NotInteractableNotBlocking, NotInteractableBlocking, Inactive, ParentGroupNotBlocking }

    [Theory]
    [InlineData(TopState.Hidden, "below", false)]
    [InlineData(TopState.FadedOut, "below", false)]
    [InlineData(TopState.NotInteractableNotBlocking, "below", false)]
    [InlineData(TopState.Inactive, "below", false)]
    [InlineData(TopState.ParentGroupNotBlocking, "below", false)]
    [InlineData(TopState.NotInteractableBlocking, null, true)]
    public void UpperScreen_LetsClicksThroughOnlyWhenItDoesNotBlock(TopState state, string? expected, bool upperStillConsumes)
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        CenteredButton(f.Root, "below", clicks);
        CanvasGroup upper = UiFactory.Screen(f.Root, "Upper");
        // A nested group: flags set on the outer one must reach the button two levels down.
        Transform inner = UiFactory.Screen(upper.Transform, "Inner").Transform;
        CenteredButton(inner, "above", clicks);
        switch (state)
        {
            case TopState.Hidden: upper.SetVisible(false); break;
            // Both are set, so this case does not show whether alpha 0 alone would let the pointer
            // through.
            case TopState.FadedOut: upper.Alpha = 0f; upper.BlocksPointer = false; break;
            case TopState.NotInteractableNotBlocking: upper.Interactable = false; upper.BlocksPointer = false; break;
            case TopState.NotInteractableBlocking: upper.Interactable = false; break;
            case TopState.Inactive: upper.SceneObject.SetActive(false); break;
            // Sets the flag on the outer group alone, while the button stays interactable, so the
            // blocking flag has to be inherited through the inner group.
            case TopState.ParentGroupNotBlocking: upper.BlocksPointer = false; break;
        }

        f.Pointer.PointerDown(f.ToScreen(Middle));
        f.Host.Step();
        Assert.True(f.Ui.ConsumedPointerThisFrame); // either button is UI
        // Asked during the press, because the click list cannot tell a press swallowed by the
        // upper button from one that hit nothing.
        Assert.Equal(upperStillConsumes, f.Ui.ElementUnderPointer?.Name == "above");
        f.Pointer.PointerUp();
        f.Host.Step();

        Assert.Equal(expected == null ? [] : new[] { expected }, clicks);
    }

    [Fact]
    public void NonInteractableGroup_ShowsItsButtonsDisabled_AndFadeAlphaMultipliesDown()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var heard = new List<string>();
        f.Ui.ButtonClicked += b => heard.Add(b.SceneObject.Name);
        CanvasGroup outer = UiFactory.Screen(f.Root, "Outer");
        CanvasGroup inner = UiFactory.Screen(outer.Transform, "Inner");
        Button button = CenteredButton(inner.Transform, "b", clicks);
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        outer.Interactable = false;
        f.Host.Step();

        Assert.Equal(SelectableState.Disabled, button.State);
        // Group alphas multiply down the tree: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, button.InheritedAlpha, 5);
        f.Click(Middle);
        Assert.Empty(clicks);
        Assert.Empty(heard);

        // The same button clicks again once the outer group allows it, so being disabled is
        // derived from the groups and not stored in the button for good.
        outer.Interactable = true;
        f.Click(Middle);
        Assert.Equal(["b"], clicks);
        Assert.Equal(["b"], heard);
    }

    [Fact]
    public void PressThatLeavesTheButton_DoesNotClick_ButStaysTheUis()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Button b = CenteredButton(f.Root, "b", clicks);
        f.Pointer.PointerDown(f.ToScreen(Middle));
        f.Host.Step();
        Assert.Equal(SelectableState.Pressed, b.State);

        // (50, 50) is far outside the button, which spans 340 to 740 across and 860 to 1060 up.
        // The press still belongs to the UI until the release, although no UI is under the
        // pointer.
        f.Pointer.PointerMove(f.ToScreen(new Vector2(50f, 50f)));
        f.Host.Step();
        Assert.False(f.Ui.IsPointerOverUi);
        Assert.True(f.Ui.ConsumedPointerThisFrame); // a drag that began on a button never steers the game
        Assert.Equal(SelectableState.Normal, b.State);
        f.Pointer.PointerUp();
        f.Host.Step();

        Assert.Empty(clicks);
        // A new press on the empty spot, after the release, goes to the game: ownership is decided
        // by where a press begins.
        f.Pointer.PointerDown(f.ToScreen(new Vector2(50f, 50f)));
        f.Host.Step();
        Assert.False(f.Ui.ConsumedPointerThisFrame);
    }

    /// <summary>
    /// Has a click handler but no picture of its own, so clicks can reach it only by way of a
    /// child.
    /// </summary>
    private sealed class Toggle : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEvent e) => Clicks++;
    }

    [Fact]
    public void ClickOnChildImage_ReachesHandlerOnItsParent_AndThrowingHandlersAreLogged()
    {
        using var f = new UiFixture();
        LayoutRect holder = UiFactory.Group(f.Root, "Switch", AnchorPreset.Center, new Vector2(300f, 120f));
        Toggle toggle = holder.SceneObject.AddComponent<Toggle>();
        UiFactory.Image(holder.Transform, "Knob", AnchorPreset.Center, new Vector2(100f, 100f), Vector2.Zero, Color4.White);
        // Anchored in the corner and 200 wide and high, so (100, 100) is its centre and the middle
        // of the canvas stays clear of it.
        UiFactory.Button(f.Root, "faulty", "x", () => throw new InvalidOperationException("boom"), AnchorPreset.BottomLeft, new Vector2(200f, 200f));

        f.Click(Middle);
        f.Click(new Vector2(100f, 100f));
        // Clicking the knob again after the exception shows that routing still works, hence the
        // two clicks expected.
        f.Click(Middle);

        Assert.Equal(2, toggle.Clicks);
        Assert.True(f.Host.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void FirstTouch_PressesButtons_LikeTheMouse()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        CenteredButton(f.Root, "b", clicks);
        Vector2 at = f.ToScreen(Middle);
        // Began and Ended are given in separate frames, and the mouse calls are not used, so the
        // click has to come from the touch.
        f.Pointer.SetTouches(new Input.Touch(3, at, Input.TouchPhase.Began));
        f.Host.Step();
        f.Pointer.SetTouches(new Input.Touch(3, at, Input.TouchPhase.Ended));
        f.Host.Step();
        Assert.Equal(["b"], clicks);
    }
}
