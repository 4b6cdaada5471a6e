/*
 * Journal entries are plain "label.what" strings, so a test can compare call order as text;
 * recorders handed the same list interleave there in the order they were called.
 */
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Tests.Engine;

/// <summary>Writes every callback it receives, tagged with its label, into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> journal = new();
    public string label = "R";
    public Action<Recorder>? onUpdate;

    private void Note(string what) => journal.Add($"{label}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        // Noted before the delegate runs, so whatever onUpdate triggers lands after this entry.
        Note("Update");
        onUpdate?.Invoke(this);
    }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    public void Ping() => Note("Ping");
    public void Hit(int amount) => Note($"Hit({amount})");
}

public sealed class Other : Behaviour
{
}
