namespace Game;

/// <summary>An editor aid with nothing to do at run time.</summary>
public class GizmoUtils : Engine.Behaviour
{
}
