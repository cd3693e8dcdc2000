/*
 * Checks an object pool that clones a template on demand, deactivates clones when they are given
 * back and hands them out again. Despawn has to recognise which instances the pool spawned, and
 * Spawn has to cope with idle ones that were destroyed in the meantime. Each test creates a
 * HeadlessHost before it makes any game object. The last test covers the Singleton base class
 * instead.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests;

public class PoolTests
{
    private sealed class Listener : Component, IPoolObject
    {
        public int Spawns, Despawns;
        public void OnPoolSpawn() => Spawns++;
        public void OnPoolDespawn() => Despawns++;
    }

    /// <summary>
    /// The template carries a Listener to count pool messages and a child "Part" to show that
    /// cloning copies the hierarchy. sendMsg is turned on by the test that reads those counts.
    /// </summary>
    private static (Pool pool, GameObject template) Make(bool sendMsg = false)
    {
        var pool = new GameObject("Match Pool").AddComponent<Pool>();
        pool._sendPoolMsg = sendMsg;
        var template = new GameObject("1001");
        template.AddComponent<Listener>();
        new GameObject("Part", template.Transform);
        return (pool, template);
    }

    [Fact]
    public void Spawning_reuses_what_was_given_back()
    {
        using var host = new HeadlessHost();
        var (pool, template) = Make(sendMsg: true);
        var a = pool.Spawn(template);
        var b = pool.Spawn(template, new Vector3(1, 0, 0));
        Assert.NotSame(a, b);
        Assert.Equal("1001(Clone)", a.Name);
        Assert.NotNull(a.Transform.Find("Part"));
        Assert.Same(pool.Transform, a.Transform.Parent);

        pool.Despawn(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.Transform, a.Transform.Parent);
        var c = pool.Spawn(template, new Vector3(0, 2, 0));
        // The idle instance is preferred to a new clone, and it must come back active and at the
        // new position.
        Assert.Same(a, c);
        Assert.True(c.ActiveSelf);
        Assert.Equal(new Vector3(0, 2, 0), c.Transform.Position);
        var l = c.GetComponent<Listener>()!;
        // This object was spawned twice, as a and as c, and given back once, hence (2, 1).
        Assert.Equal((2, 1), (l.Spawns, l.Despawns));
        // b was not given back, so it counts together with c.
        Assert.Equal(2, pool.SpawnedCount(template));
    }

    [Fact]
    public void A_foreign_instance_is_destroyed_with_one_error()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var (pool, _) = Make();
        var stranger = new GameObject("stranger");
        // The pool did not spawn this object and has no list to return it to, so it destroys it
        // rather than keeping it.
        pool.Despawn(stranger);
        Assert.True(stranger.IsDestroyed);
        Assert.Equal("stranger 没有找到回收实例对应的列表,将会直接销毁该物体", Assert.Single(logs.Errors));
        Assert.Throws<ArgumentNullException>(() => pool.Despawn(null!));
    }

    [Fact]
    public void A_destroyed_or_twice_returned_instance_is_skipped_at_the_next_spawn()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var (pool, template) = Make();
        var a = pool.Spawn(template);
        pool.Despawn(a);
        // Destroyed while idle, so the pool still holds a dead reference; the next Spawn must log
        // it, skip it and make a new clone.
        GameObject.Destroy(a);
        var b = pool.Spawn(template);
        Assert.NotSame(a, b);
        // Checked before the double return below, so errors logged there do not affect this
        // single-entry check.
        Assert.Equal("生成物体:1001时出错，回收池中的一个实例为空，你是否手动的销毁了该物体", Assert.Single(logs.Errors));

        // Giving the same one back twice destroys it the second time; the next spawn skips it.
        pool.Despawn(b);
        pool.Despawn(b);
        Assert.True(b.IsDestroyed);
        var c = pool.Spawn(template);
        Assert.False(c.IsDestroyed);
        Assert.NotSame(b, c);
    }

    [Fact]
    public void DespawnAll_gives_back_every_instance_of_a_template()
    {
        using var host = new HeadlessHost();
        var (pool, template) = Make();
        var other = new GameObject("2002");
        var xs = Enumerable.Range(0, 3).Select(_ => pool.Spawn(template)).ToList();
        var y = pool.Spawn(other);
        pool.DespawnAll(template);
        Assert.All(xs, x => Assert.False(x.ActiveSelf));
        // The instance of the other template must stay out, which shows that the sweep is limited
        // to the template passed in.
        Assert.True(y.ActiveSelf);
        Assert.Equal(0, pool.SpawnedCount(template));
    }

    [Fact]
    public void The_singleton_is_cleared_only_by_its_own_instance()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("a").AddComponent<Solo>();
        Assert.Same(first, Solo.Inst);
        var second = new GameObject("b").AddComponent<Solo>();
        // By now Inst belongs to second, so destroying first must not clear it; destroying second
        // then leaves null.
        GameObject.Destroy(first.GameObject);
        Assert.Same(second, Solo.Inst);
        GameObject.Destroy(second.GameObject);
        Assert.Null(Solo.Inst);
    }

    private sealed class Solo : Singleton<Solo> { }
}
