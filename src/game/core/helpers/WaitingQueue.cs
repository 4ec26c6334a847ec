/// <summary>A line of waiting spots: items take the next free spot (surplus items share the last one) and move up
/// when someone ahead leaves.</summary>
public abstract class WaitingQueue<T> : Behaviour where T : class
{
    [NotCopied] public List<Vector3> waitingPositions = new();
    [NotCopied] public List<T> waitingItems = new();

    public readonly Listeners OnEmptyEvent = new();
    public readonly Listeners<T> OnPopulateEvent = new();
    public readonly Listeners<T> OnLeaveEvent = new();

    public void AddQueuePosition(Vector3 position) => waitingPositions.Add(position);

    public bool HasFreeWaitingPosition => waitingItems.Count < waitingPositions.Count;

    public Vector3 GetWaitingPosition(T item, out bool isAtTopOfTheQueue)
    {
        if (waitingPositions.Count == 0)
        {
            // No spot to give: the item stays where it is and nothing is queued.
            isAtTopOfTheQueue = false;
            Log.Warning($"{name}: a waiting queue without waiting spots; {item} stays where it is.");
            return PositionOf(item);
        }
        isAtTopOfTheQueue = waitingItems.Count == 0;
        var spot = waitingPositions[Math.Min(waitingItems.Count, waitingPositions.Count - 1)];
        waitingItems.Add(item);
        OnPopulateEvent.Raise(item);
        return spot;
    }

    public void LeaveWaitingPosition(T item)
    {
        int index = waitingItems.IndexOf(item);
        if (index < 0) return;
        waitingItems.RemoveAt(index);
        OnLeaveEvent.Raise(item);
        for (int i = index; i < waitingItems.Count; i++)
            OnQueuePositionUpdate(waitingItems[i], waitingPositions[Math.Min(i, waitingPositions.Count - 1)], i);
        if (waitingItems.Count == 0) OnEmptyEvent.Raise();
    }

    /// <summary>An item behind the one that left moved up to a new spot.</summary>
    protected virtual void OnQueuePositionUpdate(T item, Vector3 spot, int index) { }

    /// <summary>Where an item stands now; components answer with their transform's position.</summary>
    protected virtual Vector3 PositionOf(T item) => item is Component c && c.Exists() ? c.transform.position : Vector3.Zero;
}
