/*
 * Returns the object's component of the asked type, adding one only when none is found; the
 * Component overload forwards to its SceneObject.
 */
using Riffmarch.Engine.Objects;

namespace Velmora.Core;

public static partial class ComponentExtensions
{
    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static T GetOrAddComponent<T>(this Component component) where T : Component, new() =>
        component.SceneObject.GetOrAddComponent<T>();
}
