using Tarvex.Engine;

namespace Tarvex.Velisk.Common.Utility;

public static partial class Extensions
{
    /// <summary><paramref name="getter"/> of the object when it is alive, else <paramref name="defaultVal"/>.</summary>
    public static TResult? Maybe<TObject, TResult>(this TObject? engineObject, Func<TObject, TResult> getter, TResult? defaultVal = default)
        where TObject : EngineObject =>
        engineObject.IsAlive() ? getter(engineObject) : defaultVal;

    /// <summary>The component's scene object when the component is alive, else null.</summary>
    public static GameObject? MaybeSceneObject(this Component? component) => component.IsAlive() ? component.GameObject : null;

    /// <summary>The component's transform when it is alive, else null.</summary>
    public static Transform? MaybeTransform(this Component? component) => component.IsAlive() ? component.Transform : null;

    /// <summary>The object's transform when it is alive, else null.</summary>
    public static Transform? MaybeTransform(this GameObject? sceneObject) => sceneObject.IsAlive() ? sceneObject.Transform : null;

    /// <summary>The component of that type on the object when the object is alive, else null.</summary>
    public static TComp? MaybeGetComponent<TComp>(this GameObject? sceneObject) where TComp : class =>
        sceneObject.IsAlive() ? sceneObject.GetComponent<TComp>() : null;

    /// <summary>The component of that type on the component's object when the component is alive, else null.</summary>
    public static TComp? MaybeGetComponent<TComp>(this Component? component) where TComp : class =>
        component.IsAlive() ? component.GameObject.GetComponent<TComp>() : null;

    /// <summary>The component of that type on the object when the object is alive, else null.</summary>
    public static Component? MaybeGetComponent(this GameObject? sceneObject, Type type) =>
        sceneObject.IsAlive() ? sceneObject.GetComponent(type) : null;

    /// <summary>The component of that type on the component's object when the component is alive, else null.</summary>
    public static Component? MaybeGetComponent(this Component? component, Type type) =>
        component.IsAlive() ? component.GameObject.GetComponent(type) : null;
}
