using System.Diagnostics.CodeAnalysis;

namespace Tarvex.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Each has a
/// process-unique instance id and a destroyed flag; ask <see cref="EngineObjectExtensions.IsAlive"/>
/// whether one still exists, never compare with null.
/// </summary>
public abstract partial class EngineObject
{
    private static int s_nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Unique within the process; never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = string.Empty;

    /// <summary>True once the object has been destroyed (after the deferred drain, or at once).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a deferred <see cref="Destroy(EngineObject)"/> and the end-of-frame drain.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>
    /// Destroys the object at the end of the current frame (after every LateUpdate). Until then it
    /// stays alive and working. Destroying a scene object destroys its children too; destroying a
    /// component leaves its scene object.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!obj.IsAlive() || obj.IsPendingDestroy)
        {
            return;
        }

        obj.IsPendingDestroy = true;
        EngineRuntime.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of game time, then at the end of that frame.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (!obj.IsAlive())
        {
            return;
        }

        if (seconds <= 0f)
        {
            Destroy(obj);
            return;
        }

        EngineRuntime.Current.QueueDestroyAt(obj, Time.GameTimeExact + seconds);
    }

    /// <summary>Destroys the object now, running its disable and destroy call-backs inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.IsAlive())
        {
            return;
        }

        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one alive test: false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// The same test for an object seen through an interface (a surface that can be dug, a level loader):
    /// an engine object behind it must not be destroyed; anything else must not be null.
    /// </summary>
    public static bool IsAlive<T>([NotNullWhen(true)] this T? obj) where T : class =>
        obj is EngineObject engineObject ? !engineObject.IsDestroyed : obj is not null;
}

/// <summary>An engine object that is not part of a scene: meshes, materials, module assets, templates.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The resource path the asset was loaded from, or empty for assets made at run time.</summary>
    public string ResourcePath { get; internal set; } = string.Empty;

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        IsPendingDestroy = false;
        OnAssetDestroyed();
    }

    /// <summary>Called once when the asset is destroyed; release native resources here.</summary>
    protected virtual void OnAssetDestroyed()
    {
    }
}

/// <summary>Marks a non-public field as serialised (public fields always are).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps a public field out of serialisation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute;
