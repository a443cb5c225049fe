using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;

namespace QuorinTools;

/// <summary>
/// One pointer for every platform: the first touch on mobile platforms, the mouse and its primary button
/// elsewhere. Every member reads this frame's input state again. Screen positions are pixels, origin bottom left.
/// </summary>
public static class InputTools
{
    /// <summary>The camera used for screen/world conversions: the scene's main camera.</summary>
    public static Camera? GetCamera() => Camera.Main;

    /// <summary>A screen point (pixels; z = distance in front of the camera) to a world point, through <see cref="GetCamera"/>.</summary>
    public static Vector3 GetWorldPosition(Vector3 screenPosition) => RequireCamera().ScreenToWorldPoint(screenPosition);

    /// <summary>A world point to a screen point (pixels; z = distance in front of the camera), through <see cref="GetCamera"/>.</summary>
    public static Vector3 GetScreenPosition(Vector3 worldPosition) => RequireCamera().WorldToScreenPoint(worldPosition);

    private static Camera RequireCamera() =>
        GetCamera() ?? throw new InvalidOperationException("Screen/world conversions need a main camera (an enabled camera tagged \"MainCamera\").");

    /// <summary>(the "Horizontal" axis, the "Vertical" axis, 0).</summary>
    public static Vector3 axisInput
    {
        get
        {
            InputState input = InputState.Current;
            return new Vector3(input.GetAxis("Horizontal"), input.GetAxis("Vertical"), 0f);
        }
    }

    /// <summary>The pointer in pixels (z = 0); on a mobile platform without a touch, the origin.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            InputState input = InputState.Current;
            if (!App.IsMobilePlatform) return new Vector3(input.MousePosition, 0f);
            return input.TouchCount > 0 ? new Vector3(input.GetTouch(0).Position, 0f) : Vector3.Zero;
        }
    }

    /// <summary>True on the frame the pointer goes down.</summary>
    public static bool GetMouseDown => IsMouseDown;

    /// <summary>True on the frame the pointer is released (a canceled touch is not a release).</summary>
    public static bool GetMouseUp => IsMouseUp;

    /// <summary>True while the pointer is down, the frame it went down included.</summary>
    public static bool GetMouseHolding => IsMouseHolding;

    private static bool IsMouseDown
    {
        get
        {
            InputState input = InputState.Current;
            if (!App.IsMobilePlatform) return input.GetMouseButtonDown(0);
            return input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began;
        }
    }

    private static bool IsMouseUp
    {
        get
        {
            InputState input = InputState.Current;
            if (!App.IsMobilePlatform) return input.GetMouseButtonUp(0);
            return input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Ended;
        }
    }

    private static bool IsMouseHolding
    {
        get
        {
            InputState input = InputState.Current;
            if (!App.IsMobilePlatform) return input.GetMouseButton(0);
            if (input.TouchCount == 0) return false;
            TouchPhase phase = input.GetTouch(0).Phase;
            return phase is TouchPhase.Stationary or TouchPhase.Began or TouchPhase.Moved;
        }
    }
}
