namespace Switchback.Engine.Tests.Core;

/// <summary>A behaviour that writes "name:hook@frame" lines to a shared list, for asserting order and timing.</summary>
internal class Journal : Behaviour
{
    /// <summary>Where new journals write; set by each test before it builds objects.</summary>
    public static List<string> Sink = new();

    [NonSerialized]
    public List<string> Lines = Sink;

    private void Note(string hook) => Lines.Add($"{Name}:{hook}@{Time.FrameCount}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnDestroyed() => Note("destroyed");
}

[ExecutionOrder(-100)]
internal sealed class EarlyJournal : Journal;
