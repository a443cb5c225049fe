using System.Runtime.InteropServices;
using Switchback.Engine.Backends.Raylib;
using Switchback.Engine.Input;

namespace Switchback.Engine.Tests.Backends;

public class QuickClickTests
{
    /// <summary>
    /// A real window on the X display gets a press and a release of the primary button between two of its frames,
    /// as a touchpad tap delivers them: the pointer input shows the press in one frame and the release in a later one.
    /// </summary>
    [WindowedFact]
    public void AClickWithinOneFrame_ShowsItsPressAndItsRelease_EachInAFrame()
    {
        if (!OperatingSystem.IsLinux()) return; // the X display is where the events are sent from
        string folder = Directory.CreateTempSubdirectory("switchback-quick-click-").FullName;
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        try
        {
            Assert.NotEqual(IntPtr.Zero, display);
            var backend = new RaylibBackend(new RaylibBackendOptions { Width = 640, Height = 360, Title = "quick click test" });
            using var host = new GameHost(backend, new HostOptions { DataDirectory = folder, LogToFile = false, LogToConsole = false });
            host.Scenes.SetBuildList([new SceneDefinition("Empty", _ => { })]);
            host.Scenes.LoadImmediately(0);
            InputState input = InputState.Of(host);
            // The window is centred on the screen: its middle is the screen's.
            XTestFakeMotionEvent(display, -1, XDisplayWidth(display, 0) / 2, XDisplayHeight(display, 0) / 2, 0);
            XFlush(display);
            for (int i = 0; i < 10; i++) host.RunFrame();

            var seen = new List<string>();
            for (int click = 0; click < 3; click++)
            {
                XTestFakeButtonEvent(display, 1, true, 0);
                XTestFakeButtonEvent(display, 1, false, 0);
                XSync(display, false);
                for (int i = 0; i < 8; i++)
                {
                    host.RunFrame();
                    if (input.GetMouseButtonDown(0)) seen.Add("down");
                    if (input.GetMouseButtonUp(0)) seen.Add("up");
                }
            }
            Assert.Equal(new[] { "down", "up", "down", "up", "down", "up" }, seen);
        }
        finally
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            Directory.Delete(folder, recursive: true);
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
}
