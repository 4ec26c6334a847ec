namespace Pellix.FSM;

/// <summary>One state of a character; its own per-frame rules decide when to switch.</summary>
public abstract class State : Behaviour
{
    /// <summary>True once the state has been entered for the first time.</summary>
    protected bool m_inited;

    protected virtual void OnInit() { }
    protected virtual void OnEnter() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnExit() { }

    /// <summary>Init runs once, right before the very first entry.</summary>
    public void _OnEnter()
    {
        if (!m_inited)
        {
            m_inited = true;
            OnInit();
        }
        OnEnter();
    }

    public void _OnUpdate() => OnUpdate();

    public void _OnExit() => OnExit();
}
