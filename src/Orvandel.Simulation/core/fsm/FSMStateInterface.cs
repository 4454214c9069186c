namespace FSMHelper;

/// <summary>What the machine calls on a state.</summary>
public interface FSMStateInterface
{
    void Enter();

    void Update(float deltaTime);

    void Exit();
}
