/// <summary>A character the player rescues and hires: it belongs to one worker storage and carries for it.</summary>
public sealed class Worker : Behaviour
{
    public WorkerResourceStorage? resourceStorage;

    [NotCopied] WorkerInventory? inventory;

    public WorkerInventory? Inventory => inventory;
    public WorkerResourceStorage? ResourceStorage => resourceStorage;

    protected override void OnCreated() => inventory = GetComponent<WorkerInventory>();
}
