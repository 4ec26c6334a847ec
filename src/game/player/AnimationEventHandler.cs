/// <summary>Lets the character's clips raise the moments of its animations (a hit, a stand-up) as event assets.</summary>
public sealed class AnimationEventHandler : Behaviour, IAnimationEventReceiver
{
    public const string Function = nameof(AnimationEventInvoke);

    public List<GameEventBase> gameEvents = new();

    /// <summary>Raises the event only if it is one of ours.</summary>
    public void AnimationEventInvoke(GameEventBase gameEvent)
    {
        if (gameEvent is GameEvent e && gameEvents.Contains(e)) e.Raise();
    }

    public void OnAnimationEvent(string function, object? argument)
    {
        if (function != Function) return;
        switch (argument)
        {
            case GameEventBase e: AnimationEventInvoke(e); break;
            // A clip made without the asset at hand names the event's kind.
            case string kind:
                foreach (var ge in gameEvents)
                    if (ge != null && ge.GetType().Name == kind) { AnimationEventInvoke(ge); break; }
                break;
        }
    }
}
