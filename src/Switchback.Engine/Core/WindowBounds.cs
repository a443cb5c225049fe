namespace Switchback.Engine;

/// <summary>A window's position (top left, screen pixels) and size.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// Where a window remembered at these bounds goes on the monitors there are now (their places on the desktop,
    /// which need not start at its origin): onto the monitor it covers most, or, covering none (a place far off every
    /// screen, a monitor since unplugged), onto <paramref name="fallback"/>'s; at least <paramref name="minimum"/> and at
    /// most the monitor's size, and wholly on it, so its title bar can always be grabbed.
    /// </summary>
    public WindowBounds PlacedOn(ReadOnlySpan<WindowBounds> monitors, int fallback, (int Width, int Height) minimum)
    {
        int w = Math.Max(Width, minimum.Width), h = Math.Max(Height, minimum.Height);
        if (monitors.Length == 0) return this with { Width = w, Height = h };
        int best = Math.Clamp(fallback, 0, monitors.Length - 1);
        long bestArea = 0;
        for (int i = 0; i < monitors.Length; i++)
        {
            WindowBounds m = monitors[i];
            long across = Math.Min((long)X + w, (long)m.X + m.Width) - Math.Max(X, m.X);
            long down = Math.Min((long)Y + h, (long)m.Y + m.Height) - Math.Max(Y, m.Y);
            if (across <= 0 || down <= 0 || across * down <= bestArea) continue;
            bestArea = across * down;
            best = i;
        }
        WindowBounds on = monitors[best];
        if (on.Width <= 0 || on.Height <= 0) return this with { Width = w, Height = h };
        w = Math.Min(w, on.Width);
        h = Math.Min(h, on.Height);
        return new WindowBounds(Math.Clamp(X, on.X, on.X + on.Width - w), Math.Clamp(Y, on.Y, on.Y + on.Height - h), w, h);
    }
}
