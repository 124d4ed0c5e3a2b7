/*
 * Checks how an object pool builds its copies, lends them out and takes them back, inside a
 * UIKitScene. MakePool gives each test its own scene, template and container; the tests then
 * borrow with GetObject and give objects back through the return methods or by deactivating them.
 * An object's own active flag decides whether it is free, and free objects are handed out in
 * creation order. The caller owns the scene that MakePool returns and must dispose it.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.UIKit;

namespace Risultato.Tests.UIKit;

public class ObjectPoolTests
{
    private sealed class Marker : Component { public int value; }

    private static (UIKitScene scene, ObjectPool pool, Template template) MakePool(int initialSize)
    {
        var scene = new UIKitScene();
        var template = new Template("token", go =>
        {
            go.RectTransform!.SizeDelta = new Vector2(80, 80);
            // An int field starts at 0, so a copy that holds 7 shows that the template's setup
            // reached it.
            go.AddComponent<Marker>().value = 7;
        });
        var container = ObjectPool.CreatePoolContainer(scene.Root, "pool_container");
        return (scene, new ObjectPool(template, initialSize, container), template);
    }

    [Fact]
    public void ConstructionMakesInactiveCopiesUnderTheContainer()
    {
        var (scene, pool, template) = MakePool(3);
        // A deconstructed tuple cannot be declared with using, so the scene is bound to a second
        // variable that disposes it.
        using var _ = scene;
        var container = scene.Root.FindChild("pool_container")!;
        Assert.Same(container.Transform, pool.parent);
        // Distinct rules out one object listed three times.
        Assert.Equal(3, pool.instantiatedObjects.Distinct().Count());
        foreach (var go in pool.instantiatedObjects)
        {
            Assert.Equal(template.Name, go.Name);
            Assert.Same(container, go.Parent);
            Assert.False(go.ActiveSelf);
            Assert.Equal(7, go.GetComponent<Marker>()!.value);
        }
    }

    [Fact]
    public void WithEveryObjectInUseTheNextRequestGrowsThePoolByOne()
    {
        var (scene, pool, _) = MakePool(2);
        using var _s = scene;
        var user = scene.Element("list", new Vector2(500, 500)).GameObject;
        var a = pool.GetObject(user);
        var b = pool.GetObject(user);
        // Both requests were served by the prebuilt copies, so the growth checked below comes from
        // the third request alone.
        Assert.Equal(2, pool.instantiatedObjects.Count);
        var c = pool.GetObject<Marker>(user);
        Assert.Equal(3, pool.instantiatedObjects.Count);
        // The new object goes to the end of the list, which keeps the list in creation order.
        Assert.Same(pool.instantiatedObjects[2], c.GameObject);
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.GameObject.ActiveSelf);
        Assert.Same(user, c.GameObject.Parent);
    }

    [Fact]
    public void AfterReturningAllObjectsTheyAreHandedOutAgainInCreationOrder()
    {
        var (scene, pool, _) = MakePool(1);
        using var _s = scene;
        var user = scene.Element("list", new Vector2(500, 500)).GameObject;
        var first = new List<GameObject>();
        for (int i = 0; i < 4; i++) first.Add(pool.GetObject(user));
        // Hand them back out of order first: the reuse order must still be creation order.
        pool.ReturnObjectToPool(first[2]);
        pool.ReturnObjectToPool(first[0]);
        // Two of the four are already back, so this call must also cope with objects returned
        // before.
        pool.ReturnAllObjectsToPool();
        Assert.All(pool.instantiatedObjects, go => Assert.False(go.ActiveSelf));
        Assert.All(pool.instantiatedObjects, go => Assert.Same(pool.parent.GameObject, go.Parent));

        for (int i = 0; i < 4; i++) Assert.Same(first[i], pool.GetObject(user));
        Assert.Equal(4, pool.instantiatedObjects.Count);
    }

    [Fact]
    public void AnObjectItsUserDeactivatesCountsAsFree()
    {
        var (scene, pool, _) = MakePool(2);
        using var _s = scene;
        var user = scene.Element("list", new Vector2(500, 500)).GameObject;
        var a = pool.GetObject(user);
        var b = pool.GetObject(user);
        // The object is only switched off and never returned, yet the next request picks it up.
        a.SetActive(false);
        Assert.Same(a, pool.GetObject(user));
        Assert.Equal(2, pool.instantiatedObjects.Count);

        // An object hidden only because its user's parent is hidden is still in use.
        user.SetActive(false);
        // Both objects still have ActiveSelf true under the hidden parent, so neither is free and
        // the pool has to make a third.
        var c = pool.GetObject();
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.Equal(3, pool.instantiatedObjects.Count);
    }

    [Fact]
    public void ObjectsKeepTheirLocalPlacementWhenMovedBetweenParents()
    {
        var (scene, pool, _) = MakePool(1);
        using var _s = scene;
        var user = scene.Element("list", new Vector2(500, 500)).GameObject;
        // With the parent off centre, a move that kept the world position would show up as a
        // non-zero local position.
        user.RectTransform!.AnchoredPosition = new Vector2(300, -200);
        var rt = pool.GetObject<RectTransform>(user);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        rt.AnchoredPosition = new Vector2(40, 50);
        pool.ReturnObjectToPool(rt);
        var again = pool.GetObject<RectTransform>(scene.Root);
        Assert.Same(rt, again);
        // The pool does not reset the placement: the next user gets the position the last one left
        // and must set its own.
        Assert.Equal(new Vector2(40, 50), again.AnchoredPosition);
        Assert.Equal(new Vector2(80, 80), again.SizeDelta);
    }
}
