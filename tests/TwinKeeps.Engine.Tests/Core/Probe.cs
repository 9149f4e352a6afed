using System.Collections;

namespace TwinKeeps.Engine.Tests;

/// <summary>A component that writes each of its life steps to a shared journal as "label:step".</summary>
public class Probe : Component
{
    public List<string>? Journal;
    public string Label = "";
    public Action<Probe>? WhenStarting;
    public Action<Probe>? EveryFrame;
    public bool LogFrames = true;

    public Probe() { }

    public Probe(string label, List<string> journal)
    {
        Label = label;
        Journal = journal;
    }

    private void Note(string step) => Journal?.Add(Label + ":" + step);

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnActivated() => Note("activated");
    protected internal override void OnStart() { Note("start"); WhenStarting?.Invoke(this); }
    protected internal override void OnFrame() { if (LogFrames) Note("frame"); EveryFrame?.Invoke(this); }
    protected internal override void OnLateFrame() { if (LogFrames) Note("late"); }
    protected internal override void OnDeactivated() => Note("deactivated");
    protected internal override void OnRemoved() => Note("removed");

    /// <summary>Starts a sequence that notes each point it reaches.</summary>
    public SequenceHandle Run(IEnumerator routine) => StartSequence(routine);
}
