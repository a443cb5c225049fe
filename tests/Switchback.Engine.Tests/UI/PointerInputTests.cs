/*
 * Feeds scripted presses and releases to a headless host and checks which frame reports each of
 * them. Actions queued faster than one per frame must be spread over later frames, so that game
 * code polling once a frame misses none.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;

namespace Switchback.Engine.Tests.UI;

public class PointerInputTests
{
    public static TheoryData<string, string> Sequences => new()
    {
        // what the pointer does between input phases ("|" is a phase) -> down/up/held seen in each frame
        { "press | release", "D.H | .U." },
        { "press release | |", "D.H | .U. | ..." },          // a click quicker than a frame
        { "press | release press | |", "D.H | .U. | D.H | ..H" }, // a double click's second press within a frame
        { "press release | press release |", "D.H | .U. | D.H | .U." },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void EveryPressAndRelease_IsSeenInAFrameOfItsOwn_HoweverQuick(string pointer, string expected)
    {
        using var h = new HeadlessHost().WithScene(_ => { });
        InputState input = InputState.Of(h.Host);
        ScriptedInput script = input.UseScript();
        var seen = new List<string>();
        string[] phases = pointer.Split('|');
        // Taken from the expected text, as there may be more frames than phases: the last row has
        // three phases but needs a fourth frame to deliver its second release.
        int frames = expected.Split('|').Length;
        for (int i = 0; i < frames; i++)
        {
            if (i < phases.Length)
            {
                // Empty pieces must be dropped, since whatever is not "press" counts as a release.
                foreach (string action in phases[i].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (action == "press") script.PointerDown(new Vector2(10f, 10f));
                    else script.PointerUp();
                }
            }
            h.Step();
            seen.Add($"{(input.GetMouseButtonDown(0) ? "D" : ".")}{(input.GetMouseButtonUp(0) ? "U" : ".")}{(input.GetMouseButton(0) ? "H" : ".")}");
        }
        Assert.Equal(expected.Replace(" ", ""), string.Join("|", seen));
    }
}
