namespace Engine;

/// <summary>
/// Marks a non-public field (a designer value or a cached runtime part) that a clone must inherit.
/// Public fields are cloned without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ClonedAttribute : Attribute
{
}

/// <summary>Keeps a public field out of the clone: the copy starts with the constructor's value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}

/// <summary>
/// Execution order of a component type within every pass (creation, start, per-frame, after-frame, fixed):
/// lower first, then by creation order. The default is 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
