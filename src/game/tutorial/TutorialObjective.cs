/// <summary>What a tutorial step needs of the objective it drives. The objective chain implements it; until it
/// exists a step's objective is left empty and the step guides the player all the same.</summary>
public interface ITutorialObjective
{
    /// <summary>Marked by a step that pushes its objective itself, so the chain does not.</summary>
    bool IsReady { get; set; }
    /// <summary>This objective is the one shown now.</summary>
    bool IsCurrent { get; }
    /// <summary>Already completed and stored; a step restarted after a quit does not wait for it.</summary>
    bool IsDone { get; }
    Transform? Target { get; set; }
    int AllActionsCount { get; set; }
    void RaiseStartTask();
    /// <summary>Counts one action toward the objective.</summary>
    void CountAction();
    void ResetValues();
    /// <summary>Makes it current now, whatever comes before it.</summary>
    void ForceSet();
}
