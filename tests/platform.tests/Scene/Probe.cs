/*
 * Gives the scene tests a component that records its lifecycle calls and the helpers that drive
 * the engine by hand. Fresh resets the engine and the static journal, Make builds a labelled
 * Probe, and Frames ticks the engine. Fresh should come first in a test, since the journal
 * outlives any single one.
 */
using System.Collections;

namespace Lifebubble.Platform.Tests;

/// <summary>Writes every lifecycle call into a shared journal.</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();
    public string label = "";
    /// <summary>
    /// Each hook runs after its call has been noted, so whatever it sets off appears later in the
    /// journal.
    /// </summary>
    public Action<Probe>? onCreated, onEnabled, onFirstFrame, onDisabled;
    public bool seenActiveSelfInDisable;

    void Note(string what) => Journal.Add($"{label}.{what}");

    protected internal override void OnCreated() { Note("created"); onCreated?.Invoke(this); }
    protected internal override void OnEnabled() { Note("enabled"); onEnabled?.Invoke(this); }
    protected internal override void OnFirstFrame() { Note("first"); onFirstFrame?.Invoke(this); }
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnDisabled() { seenActiveSelfInDisable = gameObject.activeSelf; Note("disabled"); onDisabled?.Invoke(this); }
    protected internal override void OnDestroyed() => Note("destroyed");

    /// <summary>
    /// Writes one step more than there are waits: two waits give step0, step1 and step2, each later
    /// step once the wait before it is over.
    /// </summary>
    public IEnumerator Routine(params object?[] waits)
    {
        Note("step0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Note("step" + (i + 1));
        }
    }
}

public static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static Engine Fresh()
    {
        var e = Engine.Reset();
        Probe.Journal.Clear();
        return e;
    }

    public static Probe Make(string label, Transform? parent = null, bool active = true)
    {
        var go = parent == null ? new GameObject(label) : new GameObject(label, parent);
        // Kept off while the component is added, because OnCreated would otherwise run before the
        // label is set and be journalled without a name.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.label = label;
        if (active) go.SetActive(true);
        return p;
    }

    public static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Current.Tick(Frame); }
}
