using System.Reflection;

namespace Engine;

/// <summary>
/// Makes components of one type for <see cref="SceneObject.AddComponent{T}()"/>: a plain call of the
/// type's constructor made once, where <c>new T()</c> asks the runtime's activator at every add.
/// </summary>
internal static class ComponentFactory<T> where T : Component, new()
{
    private static readonly Func<T> s_new = ComponentTypeInfo.Constructor<T>(
        typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)!);

    public static T New()
    {
        try
        {
            return s_new();
        }
        catch (Exception ex)
        {
            // A constructor's failure reaches the caller as new T() gave it.
            throw new TargetInvocationException(ex);
        }
    }
}
