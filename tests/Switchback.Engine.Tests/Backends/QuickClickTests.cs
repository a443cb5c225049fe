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
            var backend = new RaylibBackend(new RaylibBackendOptions { Width = 640, Height = 360, Title = Title });
            using var host = new GameHost(backend, new HostOptions { DataDirectory = folder, LogToFile = false, LogToConsole = false });
            host.Scenes.SetBuildList([new SceneDefinition("Empty", _ => { })]);
            host.Scenes.LoadImmediately(0);
            InputState input = InputState.Of(host);
            for (int i = 0; i < 10; i++) host.RunFrame();
            nint window = FindWindow(display, Title);
            Assert.True(window != 0, $"no window titled '{Title}' on the display");

            var seen = new List<string>();
            for (int click = 0; click < 3; click++)
            {
                // Other test runs open windows on the same display at the same time; a faked click goes to whichever
                // window lies under the pointer, so this one is raised and the pointer put inside it before each click.
                XRaiseWindow(display, window);
                XWarpPointer(display, 0, window, 0, 0, 0, 0, 320, 180);
                XSync(display, false);
                host.RunFrame();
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

    private const string Title = "quick click test";

    /// <summary>The top-level window with the given name (no window manager runs on the test display, so top-level
    /// windows are the root's children).</summary>
    private static nint FindWindow(IntPtr display, string name)
    {
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out IntPtr children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                nint child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, child, out IntPtr text) == 0 || text == IntPtr.Zero) continue;
                string? found = Marshal.PtrToStringUTF8(text);
                XFree(text);
                if (found == name) return child;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, nint window, out nint root, out nint parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, nint window, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XRaiseWindow(IntPtr display, nint window);
    [DllImport("libX11.so.6")] private static extern int XWarpPointer(IntPtr display, nint source, nint destination, int sourceX, int sourceY, uint sourceWidth, uint sourceHeight, int destinationX, int destinationY);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
}
