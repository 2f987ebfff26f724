namespace Game;

/// <summary>What an activation filter does with its object: keep it only while the predicate holds, or remove it when it holds.</summary>
public enum ObjectActivationFilterAction
{
    Deactivate = 0,
    Activate = 1,
}
