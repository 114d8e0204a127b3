using System.Reflection;
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>Something made once, with a hook that runs on the fresh instance.</summary>
public interface ISingleton
{
    void OnSingletonInit();
}

/// <summary>
/// Base of plain single objects. The derived class declares a non-public parameterless constructor;
/// the first <see cref="Instance"/> makes it under the class's own lock.
/// </summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    static T? mInstance;
    static readonly object mLock = new();

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            lock (mLock)
            {
                mInstance ??= SingletonCreator.CreateSingleton<T>();
                return mInstance;
            }
        }
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a new one. Takes no lock.</summary>
    public void Dispose() => mInstance = null;

    /// <summary>Test hook: the next run starts without an instance.</summary>
    internal static void ResetInstance() => mInstance = null;

    void ISingleton.OnSingletonInit() => OnSingletonInit();

    public virtual void OnSingletonInit() { }
}

/// <summary>
/// Base of single scene components: a living stored instance, else the first active one in the scenes,
/// else a new one on its own persistent object "[Singleton]" + class name.
/// </summary>
public abstract class SingletonMono<T> : SceneComponent, ISingleton where T : SingletonMono<T>
{
    static T? mInstance;

    protected SingletonMono() { }

    public static T Instance
    {
        get
        {
            if (mInstance != null && !mInstance.IsDestroyed) return mInstance;
            mInstance = SingletonCreator.CreateSingletonMono<T>();
            return mInstance;
        }
    }

    /// <summary>True when an instance is stored and alive (looks without creating one).</summary>
    internal static bool HasLiveInstance => mInstance != null && !mInstance.IsDestroyed;

    void ISingleton.OnSingletonInit() => OnSingletonInit();

    public virtual void OnSingletonInit() { }

    /// <summary>
    /// Whichever component of the class dies, the stored instance is forgotten and the next
    /// <see cref="Instance"/> searches again. Overrides call this first.
    /// </summary>
    protected override void OnDestroyed() => mInstance = null;
}

public static class SingletonCreator
{
    public static T CreateSingleton<T>() where T : class, ISingleton
    {
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, binder: null, Type.EmptyTypes, modifiers: null);
        if (ctor == null || ctor.IsPublic)
            throw new InvalidOperationException("Non-public ctor() not found! in " + typeof(T).FullName);
        var instance = (T)ctor.Invoke(null);
        instance.OnSingletonInit();
        return instance;
    }

    public static T CreateSingletonMono<T>() where T : SceneComponent, ISingleton
    {
        var found = Scenes.FindFirst<T>();
        if (found != null) return found;
        var holder = SceneObject.Create("[Singleton]" + typeof(T).Name);
        holder.KeepAcrossLoads();
        var made = (T)holder.AddComponent(typeof(T));
        made.OnSingletonInit();
        return made;
    }
}

/// <summary>An empty component; kept because scenes may still carry it.</summary>
public sealed class LocalPositionPrinter : SceneComponent
{
}
