using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Engine.UI;

namespace Switchback.Game.Tests.Services;

/// <summary>Presses and releases the scripted pointer over UI elements, as a player's click.</summary>
internal static class UiPointer
{
    /// <summary>Clicks <paramref name="element"/> at <paramref name="where"/> (fractions of its rectangle; default the middle),
    /// in three frames: a fresh layout, the press, the release.</summary>
    public static void Click(HeadlessHost h, UiElement element, Vector2? where = null)
    {
        Assert.True(element.SceneObject.ActiveInHierarchy, $"'{element.Name}' is not on screen");
        h.Step();
        Canvas canvas = element.Canvas ?? throw new InvalidOperationException($"'{element.Name}' has not been laid out yet");
        Vector2 at = canvas.CanvasToScreen(element.Rect.Min + element.Rect.Size * (where ?? new Vector2(0.5f)));
        ScriptedInput input = InputState.Of(h.Host).UseScript();
        input.PointerDown(at);
        h.Step();
        input.PointerUp();
        h.Step();
    }

    /// <summary>Clicks <paramref name="element"/> in its middle with a press and release within one frame, as a quick
    /// click or a touchpad tap gives; then steps the two frames that show them.</summary>
    public static void QuickClick(HeadlessHost h, UiElement element)
    {
        Assert.True(element.SceneObject.ActiveInHierarchy, $"'{element.Name}' is not on screen");
        h.Step();
        Canvas canvas = element.Canvas ?? throw new InvalidOperationException($"'{element.Name}' has not been laid out yet");
        InputState.Of(h.Host).UseScript().Click(canvas.CanvasToScreen(element.Rect.Min + element.Rect.Size * 0.5f));
        h.Step(2);
    }

    /// <summary>The live UI element of type <typeparamref name="T"/> on the object called <paramref name="name"/>.</summary>
    public static T Find<T>(string name) where T : Component
    {
        foreach (T c in Objects.FindAll<T>(includeInactive: true))
        {
            if (c.Name == name && c.IsAlive) return c;
        }
        throw new InvalidOperationException($"No {typeof(T).Name} on an object called '{name}'.");
    }
}
