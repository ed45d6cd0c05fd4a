/// <summary>
/// Supplies empty hooks, so a state overrides just those it needs.
/// </summary>
public abstract class GameBaseState
{
    public virtual void OnEnter() { }

    public virtual void OnUpdate(float deltaTime) { }

    public virtual void OnExit() { }
}
