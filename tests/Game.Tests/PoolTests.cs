/*
 * Holds the pools of cart segments, eggs, arrows and particles to one contract: idle items are
 * handed out from the front and move to the back, busy ones are passed over, and the pool grows
 * only when all are busy. View wraps a pool in a PoolView of delegates, so each theory runs the
 * same steps for every kind listed in Pools. The facts at the end cover arrows and carts across a
 * reset, and a pool that has no settings. Items are marked busy directly, without playing a round.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class PoolTests : HeadTest
{
    /// <summary>One of the four gameplay pools seen through the same handful of operations.</summary>
    private sealed class PoolView
    {
        public required PoolSystemBase Pool;
        /// <summary>
        /// Counts items made ahead as well, while Items lists only those in the queue; after a
        /// Reserve the two can differ.
        /// </summary>
        public required Func<int> Count;
        public required Func<Component?> GetFree;
        public required Action<Component> MarkBusy;
        public required Func<Component, bool> IsBusy;
        public required Func<List<Component>> Items;
        public required Action<int> Reserve;
    }

    /// <summary>
    /// Reads the pool from InstancesHub at the time of the call, so the hub must be filled first. A
    /// kind not named in a case gets the particle pool.
    /// </summary>
    private static PoolView View(string kind)
    {
        switch (kind)
        {
            case "segments":
            {
                // Segments become busy through ApplyParameters and report it through IsInUse, so
                // their view is written out here instead of going through ItemView, which works on
                // _isActive.
                var p = InstancesHub.GetPlayerSegmentsPoolSystem();
                return new PoolView
                {
                    Pool = p, Count = () => p.Count, GetFree = () => p.GetFreeSegment(),
                    MarkBusy = c => ((PlayerSegment)c).ApplyParameters(null, true, Vector3.Zero, Quaternion.Identity, null),
                    IsBusy = c => ((PlayerSegment)c).IsInUse, Items = () => Items(p), Reserve = p.ReserveItems,
                };
            }
            case "eggs":
                var eggs = InstancesHub.GetPickupItemsPoolSystem();
                return ItemView(eggs, () => eggs.GetFreeItem());
            case "arrows":
                var arrows = InstancesHub.GetProjectilesPoolSystem();
                // The getter is static and is not tied to the arrows variable; the tests rely on
                // it serving this same pool.
                return ItemView(arrows, ProjectilesPoolSystem.GetFreeProjectile);
            default:
                var particles = InstancesHub.GetEggParticlePoolSystem();
                return ItemView(particles, EggParticlePoolSystem.GetFreeItem);
        }
    }

    private static PoolView ItemView<T>(GameplayPoolSystem<T> pool, Func<T?> getFree) where T : PooledItem => new()
    {
        Pool = pool, Count = () => pool.Count, GetFree = getFree, MarkBusy = MarkActive,
        IsBusy = c => ((PooledItem)c)._isActive, Items = () => Items(pool), Reserve = pool.ReserveItems,
    };

    private static void MarkActive(Component c)
    {
        var item = (PooledItem)c;
        item.SceneObject.SetActive(true);
        item._isActive = true;
    }

    /// <summary>
    /// Copies the queue, front first. Being a snapshot, it keeps the old order while later GetFree
    /// calls rotate the pool, and it can be looped over while items change.
    /// </summary>
    private static List<Component> Items<T>(GameplayPoolSystem<T> pool) where T : Component
    {
        var list = new List<Component>();
        foreach (var item in pool) list.Add(item);
        return list;
    }

    /// <summary>
    /// The first two sizes are written out and must follow any change to those pools' start counts;
    /// the other two come from the pools' own constants.
    /// </summary>
    public static TheoryData<string, int> Pools => new()
    {
        { "segments", 150 },
        { "eggs", 25 },
        { "arrows", ProjectilesPoolSystem.StartItemsCount },
        { "particles", EggParticlePoolSystem.StartItemsCount },
    };

    [Theory]
    [MemberData(nameof(Pools))]
    public void FirstInitializeFillsIdleItemsUnderTheRunLongPool(string kind, int size)
    {
        var view = View(kind);
        view.Pool.Initialize();

        Assert.True(view.Pool.IsInitialized);
        Assert.Equal(size, view.Count());
        // The pool has to sit in the persistent scene to outlive the level that first initialized
        // it.
        Assert.Same(SceneManager.PersistentScene, view.Pool.SceneObject.Scene);
        Assert.All(view.Items(), item =>
        {
            Assert.False(item.SceneObject.ActiveSelf);
            Assert.False(view.IsBusy(item));
            Assert.Same(view.Pool.Transform, item.Transform.Parent);
        });

        // A second level's Initialize makes nothing new.
        view.Pool.Initialize();
        Assert.Equal(size, view.Count());
        Assert.Empty(Errors);
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public void IdleItemsAreHandedOutInRotation(string kind, int size)
    {
        var view = View(kind);
        view.Pool.Initialize();
        var order = view.Items();

        var handedOut = new List<Component?>();
        // Nothing is marked busy, so the two extra calls wrap round: with 25 eggs, calls 26 and 27
        // return the first two again.
        for (int i = 0; i < size + 2; i++) handedOut.Add(view.GetFree());

        Assert.Equal(order.Concat(order.Take(2)), handedOut);
        Assert.Equal(size, view.Count());
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public void ABusyHeadIsPassedForTheNextIdleItemAndOnlyAllBusyGrowsThePool(string kind, int size)
    {
        var view = View(kind);
        view.Pool.Initialize();
        var order = view.Items();
        view.MarkBusy(order[0]);
        view.MarkBusy(order[2]);

        // The busy head goes to the back and the idle item behind it is handed out; nothing new is made.
        Assert.Same(order[1], view.GetFree());
        Assert.Equal(size, view.Count());
        // Both the passed item and the one handed out move back, in that order: a queue of 0 1 2 3
        // ... becomes 2 3 ... 0 1.
        Assert.Equal(new[] { order[0], order[1] }, view.Items().Skip(size - 2));

        // The next head (order[2]) is busy too: passed over the same way.
        Assert.Same(order[3 % size], view.GetFree());
        Assert.Equal(size, view.Count());

        // Every item busy: exactly one new item, at the back.
        foreach (var item in view.Items()) view.MarkBusy(item);
        var grown = view.GetFree();
        Assert.NotNull(grown);
        // The snapshot predates the growth, so an item missing from it must be newly made.
        Assert.DoesNotContain(grown, order);
        Assert.Equal(size + 1, view.Count());
        Assert.Same(grown, view.Items()[^1]);
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public void ItemsMadeAheadAreHandedOutOnlyWhenEveryQueuedItemIsBusyInTheOrderNewOnesWouldBe(string kind, int size)
    {
        var view = View(kind);
        view.Pool.Initialize();
        var order = view.Items();
        // Reserve takes a total and not a number to add: this call makes two spares, and the
        // smaller request after it changes nothing.
        view.Reserve(size + 2);
        view.Reserve(size + 1);
        Assert.Equal(size + 2, view.Count());
        // Taken after Reserve, so the spares are already among the children. A spare joining the
        // queue leaves this number alone; only a newly made item raises it.
        int children = view.Pool.Transform.ChildCount;

        // While a queued item is idle the spares wait: the rotation is the one without them.
        Assert.Equal(order, Enumerable.Range(0, size).Select(_ => view.GetFree()));
        Assert.Equal(order, view.Items());

        // Every item busy: a spare joins at the back, then the other, then a new item is made.
        foreach (var item in order) view.MarkBusy(item);
        var first = view.GetFree()!;
        // Left idle, this item would be handed out again by the next call and the second spare
        // would never show.
        view.MarkBusy(first);
        var second = view.GetFree()!;
        view.MarkBusy(second);
        Assert.Equal(order.Append(first).Append(second), view.Items());
        Assert.Equal(children, view.Pool.Transform.ChildCount);
        var made = view.GetFree();
        // The queued items, the two spares and the one just made.
        Assert.Equal(size + 3, view.Count());
        Assert.Equal(children + 1, view.Pool.Transform.ChildCount);
        Assert.Same(made, view.Items()[^1]);
    }

    [Fact]
    public void AllArrowsInFlightMakeOneMoreThatStaysForTheRun()
    {
        var pool = InstancesHub.GetProjectilesPoolSystem();
        pool.Initialize();
        // Each arrow is marked as soon as it is taken, so after the loop no idle one is left and
        // the next call has to grow the pool.
        for (int i = 0; i < ProjectilesPoolSystem.StartItemsCount; i++) MarkActive(ProjectilesPoolSystem.GetFreeProjectile()!);

        var extra = ProjectilesPoolSystem.GetFreeProjectile()!;
        Assert.Equal(ProjectilesPoolSystem.StartItemsCount + 1, pool.Count);
        MarkActive(extra);
        pool.ResetAllProjectiles();
        // Stands for the next level's start: neither the reset nor a repeated Initialize may trim
        // the pool back to its start count.
        pool.Initialize();
        Assert.Equal(ProjectilesPoolSystem.StartItemsCount + 1, pool.Count);
        Assert.All(Items(pool), a => Assert.False(((PooledItem)a)._isActive));
    }

    [Fact]
    public void ResetReturnsEveryCartInOrderUnderThePool()
    {
        var pool = SegmentPool;
        pool.Initialize();
        var head = Spawn(new Vector3(3f, 0f, 2f), garage: true);
        var lent = head.PlayerSegments.Cast<PlayerSegment>().ToList();
        // Proves that the carts really left the pool's transform; otherwise the parent check after
        // the reset would show nothing.
        Assert.All(lent, s => Assert.NotSame(pool.Transform, s.Transform.Parent));
        // A scale other than one, so that the check for Vector3.One below can only pass if the
        // reset restores it.
        foreach (var s in lent) s.Transform.LocalScale = new Vector3(2f);
        // Taken after the spawn, so it records the order that lending left behind. Busy carts stay
        // in the queue, and the reset must clear their state without moving them.
        var before = Items(pool);
        var nextBefore = before[0];

        pool.ResetAllSegments();

        Assert.Equal(before, Items(pool));
        Assert.All(Items(pool), c =>
        {
            var s = (PlayerSegment)c;
            Assert.False(s.SceneObject.ActiveSelf);
            Assert.Equal(PlayerSegment.SegmentState.Default, s.GetCurrentSegmentState());
            Assert.Null(s._playerHeader);
            Assert.Same(pool.Transform, s.Transform.Parent);
            Assert.Equal(Vector3.One, s.Transform.LocalScale);
            Assert.False(s._trigger!.Enabled);
        });
        // The rotation goes on from where it was.
        Assert.Same(nextBefore, pool.GetFreeSegment());
    }

    [Fact]
    public void WithoutSettingsAPoolReportsOnceAndHandsOutNothing()
    {
        GameRun.Start(EngineWorld.Current);                           // a run with an empty hub
        // The settings file is not found under this root, so the pool gets no template to build
        // items from.
        Content.Root = DataDir;
        ExpectError("settings/1. Gameplay Settings.json: file not found");
        ExpectError("PickupItemsPoolSystem -> no template to create items from!");
        var pool = InstancesHub.GetPickupItemsPoolSystem();

        pool.Initialize();
        Assert.Null(pool.GetFreeItem());
        Assert.Equal(0, pool.Count);
        // Initialize and GetFreeItem both ran without a template, yet the message may appear only
        // once.
        Assert.Single(Errors, e => e == "PickupItemsPoolSystem -> no template to create items from!");
    }
}
