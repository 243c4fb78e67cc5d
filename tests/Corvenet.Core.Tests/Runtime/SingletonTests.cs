/*
 * Checks which component counts as the instance of a singleton type when several are created,
 * destroyed or carried over a scene load. Three small nested types stand for the three kinds:
 * placed in a scene, placed but global, and created on demand. A test adds them to objects in a
 * test bed, moves the engine on so that destroys and scene loads take effect, and then reads
 * Instance or TryGetOrCreate. The instance is registered per type, so using separate types keeps
 * the kinds from affecting one another.
 */
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Corvenet.Core.Tests.Runtime;

public sealed class SingletonTests
{
    public sealed class Placed : SingletonBehaviour<Placed>
    {
        /// <summary>
        /// Opens the base class's flag to the tests, which use it to tell a rejected duplicate from
        /// the registered instance.
        /// </summary>
        public bool DestroyingAtCreation => isNowDestroying;
    }

    public sealed class Kept : SingletonBehaviour<Kept>
    {
        /// <summary>
        /// The flag is set in the constructor so that it is in place before the component is used
        /// in a scene.
        /// </summary>
        public Kept() => isGlobal = true;
    }

    /// <summary>
    /// Its class name, in capitals after two dashes, gives the name of the object that
    /// TryGetOrCreate makes: "--MADE".
    /// </summary>
    public sealed class Made : DynamicSingletonBehaviour<Made>
    {
        public bool DestroyingAtCreation => isNowDestroying;
    }

    private static EngineTestBed BedWithScenes()
    {
        var bed = new EngineTestBed(o =>
        {
            o.BuildList.Add("First", _ => { });
            o.BuildList.Add("Second", _ => { });
        });
        bed.Start("First");
        return bed;
    }

    [Fact]
    public void ASecondSceneSingletonDestroysItsOwnObjectAndTheFirstStays()
    {
        using var bed = BedWithScenes();
        // Creation order decides: the component added first is registered, and the later one marks
        // itself and destroys its whole object, not just the component.
        var first = bed.Host.CreateObject("first").AddComponent<Placed>();
        var second = bed.Host.CreateObject("second").AddComponent<Placed>();
        bed.Step(1);

        Assert.Same(first, Placed.Instance);
        Assert.True(second.DestroyingAtCreation);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.DestroyingAtCreation);
    }

    [Fact]
    public void DestroyingTheRegisteredInstanceClearsItButADuplicateDoesNot()
    {
        using var bed = BedWithScenes();
        var first = bed.Host.CreateObject("first").AddComponent<Placed>();
        // The duplicate is destroyed during the next step. Instance must still be the first one
        // afterwards, so the cleanup has to check that the destroyed component is the registered
        // one before clearing it.
        bed.Host.CreateObject("duplicate").AddComponent<Placed>();
        bed.Step(1);
        Assert.Same(first, Placed.Instance);

        EngineObject.Destroy(first.GameObject);
        bed.Step(1);

        Assert.Null(Placed.Instance);
        // With the registration empty, a new component takes it as soon as it is added; no engine
        // step is needed before Instance returns it.
        var next = bed.Host.CreateObject("next").AddComponent<Placed>();
        Assert.Same(next, Placed.Instance);
    }

    [Fact]
    public void AGlobalSceneSingletonSurvivesASceneLoadAndAPlainOneGoesWithItsScene()
    {
        using var bed = BedWithScenes();
        var kept = bed.Host.CreateObject("kept").AddComponent<Kept>();
        var placed = bed.Host.CreateObject("placed").AddComponent<Placed>();

        // Both components start in the first scene and differ in isGlobal, so the load separates
        // them: Kept stays alive and registered, while Placed is destroyed and its Instance
        // becomes null.
        bed.Host.Scenes.LoadScene("Second");
        bed.Step(2);

        Assert.True(EngineObject.IsAlive(kept));
        Assert.Same(kept, Kept.Instance);
        Assert.True(placed.IsDestroyed);
        Assert.Null(Placed.Instance);
    }

    [Fact]
    public void TryGetOrCreateMakesOneNamedPersistentInstanceAndANewOneAfterItIsDestroyed()
    {
        using var bed = BedWithScenes();
        Assert.True(Made.TryGetOrCreate(out var first));
        Assert.True(Made.TryGetOrCreate(out var again));
        Assert.Same(first, again);
        Assert.Equal("--MADE", first!.GameObject.Name);
        Assert.Single(bed.Host.FindObjectsOfType<Made>());

        // Made doesn't set isGlobal itself, yet the instance created on demand outlives the load.
        bed.Host.Scenes.LoadScene("Second");
        bed.Step(2);
        Assert.True(EngineObject.IsAlive(first));

        EngineObject.Destroy(first.GameObject);
        bed.Step(1);
        Assert.True(Made.TryGetOrCreate(out var next));
        Assert.NotSame(first, next);
        Assert.Equal("--MADE", next!.GameObject.Name);
    }

    [Fact]
    public void ASelfCreatingSingletonPlacedByHandIsNotTheInstance()
    {
        using var bed = BedWithScenes();
        var placed = bed.Host.CreateObject("by hand").AddComponent<Made>();

        // A component added by hand while no instance exists isn't registered, so this call
        // creates one of its own instead of adopting it.
        Assert.True(Made.TryGetOrCreate(out var made));
        Assert.NotSame(placed, made);

        // Once an instance lives, another one made meanwhile destroys itself.
        var late = bed.Host.CreateObject("late").AddComponent<Made>();
        bed.Step(1);
        Assert.True(late.DestroyingAtCreation);
        Assert.True(late.IsDestroyed);
        Assert.True(Made.TryGetOrCreate(out var still));
        Assert.Same(made, still);
    }

    [Fact]
    public void OffTheMainThreadTryGetOrCreateOnlyReturnsAnExistingInstance()
    {
        using var bed = BedWithScenes();
        // Starts as true so that the false asserted below has to come from the call on the worker
        // thread.
        bool madeOffThread = true;
        CvnTimerTests.OnWorker(() => madeOffThread = Made.TryGetOrCreate(out _));
        Assert.False(madeOffThread);

        Assert.True(Made.TryGetOrCreate(out var made));
        Made? seen = null;
        // With an instance already made on the main thread, the worker gets that same one back;
        // what is refused off the main thread is the creation.
        CvnTimerTests.OnWorker(() => Made.TryGetOrCreate(out seen));
        Assert.Same(made, seen);
    }
}
