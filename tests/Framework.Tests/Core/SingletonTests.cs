/*
 * Tests two ways of getting a single shared instance: a plain class built through its non-public
 * constructor, and a scene component that is looked up first and created only if none exists. The
 * plain tests cover racing first reads, disposal and a missing constructor. The component tests
 * destroy owners between reads of Instance, to show when the stored one is kept, found again or
 * replaced. Init counters tell a created instance from a found one.
 */
using Mossling.Engine;

namespace Mossling.Framework.Tests.Core;

public sealed class CountingSingleton : Singleton<CountingSingleton>
{
    public static int Inits;
    /// <summary>
    /// The short sleep widens the window in which other threads could start a second construction.
    /// </summary>
    CountingSingleton() { Thread.Sleep(5); }
    public override void OnSingletonInit() => Interlocked.Increment(ref Inits);
}

public sealed class PublicCtorSingleton : Singleton<PublicCtorSingleton>
{
    public PublicCtorSingleton() { }
}

public sealed class TestMono : SingletonMono<TestMono>
{
    public int Inits;
    public override void OnSingletonInit() => Inits++;
}

public class SingletonTests : EngineTest
{
    /// <summary>
    /// The gate holds all 16 threads until each has been started, so their first reads collide. The
    /// static counter outlives instances and is therefore reset; Dispose drops the stored instance,
    /// so the next read builds and initialises another, giving 2.
    /// </summary>
    [Fact]
    public void ConcurrentFirstCallsMakeOneInstanceAndInitOnce()
    {
        CountingSingleton.ResetInstance();
        CountingSingleton.Inits = 0;
        var seen = new CountingSingleton[16];
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 16).Select(i => new Thread(() => { go.Wait(); seen[i] = CountingSingleton.Instance; })).ToArray();
        foreach (var t in threads) t.Start();
        go.Set();
        foreach (var t in threads) t.Join();
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, CountingSingleton.Inits);

        seen[0].Dispose();
        Assert.NotSame(seen[0], CountingSingleton.Instance);
        Assert.Equal(2, CountingSingleton.Inits);
    }

    /// <summary>
    /// The second round shows that the failure is repeated rather than remembered. The exact
    /// message also rules out a TypeInitializationException wrapped around it.
    /// </summary>
    [Fact]
    public void OnlyPublicConstructorFailsEveryTimeWithTheMessage()
    {
        for (var i = 0; i < 2; i++)
        {
            var e = Assert.ThrowsAny<Exception>(() => PublicCtorSingleton.Instance);
            Assert.Equal("Non-public ctor() not found! in " + typeof(PublicCtorSingleton).FullName, e.Message);
        }
    }

    /// <summary>
    /// A found component is neither made persistent nor initialised, so both counters stay 0.
    /// Destroying its owner clears the stored reference, and the next read searches the scene
    /// again.
    /// </summary>
    [Fact]
    public void FoundComponentIsKeptAndSurvivorIsFoundAgainWithoutInit()
    {
        var first = SceneObject.Create("one").AddComponent<TestMono>();
        var second = SceneObject.Create("two").AddComponent<TestMono>();
        Assert.Same(first, TestMono.Instance);
        Assert.Same(first, TestMono.Instance);
        Assert.False(first.Owner.Persistent);

        first.Owner.Destroy();
        Assert.Same(second, TestMono.Instance);
        second.Owner.Name = "renamed";

        var third = SceneObject.Create("three").AddComponent<TestMono>();
        third.Owner.Destroy(); // another instance dying still clears the stored one
        Assert.Same(second, TestMono.Instance);
        Assert.Equal(0, first.Inits + second.Inits);
    }

    [Fact]
    public void NoComponentCreatesPersistentHolderOnce()
    {
        var made = TestMono.Instance;
        Assert.Same(made, TestMono.Instance);
        Assert.Equal("[Singleton]TestMono", made.Owner.Name);
        Assert.True(made.Owner.Persistent);
        Assert.Equal(1, made.Inits);
        Assert.Single(Scenes.FindAll<TestMono>());
    }

    /// <summary>
    /// The replacement is created, not found, so its own counter is 1.
    /// </summary>
    [Fact]
    public void DestroyedStoredComponentIsNeverReturned()
    {
        var made = TestMono.Instance;
        made.DestroySelf();
        var next = TestMono.Instance;
        Assert.NotSame(made, next);
        Assert.False(next.IsDestroyed);
        Assert.Equal(1, next.Inits);
    }
}
