/*
 * Checks the tree that transforms form: scene roots, child lists and their order, the scene an
 * object belongs to, and what lookups by name, path, tag or type return. A test opens an
 * EngineScope, builds a small tree with Make, changes it through calls such as SetParent,
 * SetActive or AddComponent, and compares the result with the parent's Children and the scene's
 * Roots. BoxTransform plays the transform that replaces an object's first one; its size and
 * callback records show whether the same instance was kept and told of changes. Scenes are static
 * state, so the tests share one collection.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>A transform subclass as the UI swaps in: it keeps its own state and hears its lifecycle.</summary>
public class BoxTransform : Transform
{
    public Vector2 size = new(10, 20);
    public int parentChanges;
    public bool awoke;
    protected override void Awake() => awoke = true;
    protected override void OnTransformParentChanged() => parentChanges++;
}

/// <summary>
/// xUnit runs the classes of one collection one after another. The root lists compared here are
/// static, so a class running in parallel would slip its own objects into them.
/// </summary>
[Collection("Engine")]
public sealed class HierarchyTests
{
    /// <summary>
    /// Attaches with worldPositionStays false, so the child's local values are kept and not worked
    /// out anew. Without a parent the object stays a root of the active scene, after those made
    /// before it.
    /// </summary>
    static GameObject Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void Reparenting_keeps_the_scene_roots_and_child_lists_in_step()
    {
        using var scope = new EngineScope();
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        Assert.Equal(new[] { a, b, c }, SceneManager.activeScene.Roots);

        // With a parent, c has to leave the root list, or the object would stand in the tree
        // twice.
        c.transform.SetParent(a.transform);
        Assert.Equal(new[] { a, b }, SceneManager.activeScene.Roots);
        Assert.Same(a.transform, c.transform.parent);

        // A direct move from a to b must both take c out of a's list and add it to b's.
        c.transform.SetParent(b.transform);
        Assert.Empty(a.transform.Children);
        Assert.Equal(new[] { c.transform }, b.transform.Children);

        c.transform.SetParent(null);
        Assert.Equal(new[] { a, b, c }, SceneManager.activeScene.Roots);
        Assert.Null(c.transform.parent);

        c.transform.SetParent(null); // already a root: no duplicate entry
        Assert.Equal(3, SceneManager.activeScene.Roots.Count);

        // An object may not be its own parent or hang below its own descendant. b goes under a
        // first, so the second refused call would close the loop a, b, a. A refusal must leave the
        // tree as it was, which is why a and c are still the roots.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(a.transform));
        b.transform.SetParent(a.transform);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
        Assert.Equal(new[] { a, c }, SceneManager.activeScene.Roots);
    }

    [Fact]
    public void World_position_stays_or_local_values_stay_as_asked()
    {
        using var scope = new EngineScope();
        var parent = Make("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = Make("child");
        child.transform.position = new Vector3(12, 4, 0);

        // The world position is held and the local one is solved from the parent's offset and
        // scale: (12 - 10) / 2 = 1 and (4 - 0) / 2 = 2.
        child.transform.SetParent(parent.transform, worldPositionStays: true);
        Assert.Equal(new Vector3(12, 4, 0), child.transform.position);
        Assert.Equal(new Vector3(1, 2, 0), child.transform.localPosition);

        var other = Make("other");
        other.transform.localPosition = new Vector3(1, 1, 0);
        // Now the local value is held and the world position follows from it: 10 + 1 * 2 = 12 and
        // 0 + 1 * 2 = 2.
        other.transform.SetParent(parent.transform, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 1, 0), other.transform.localPosition);
        Assert.Equal(new Vector3(12, 2, 0), other.transform.position);
    }

    [Fact]
    public void Moving_between_the_kept_and_the_loaded_scene_moves_the_whole_subtree()
    {
        using var scope = new EngineScope();
        var keeper = Make("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var screen = Make("screen");
        var item = Make("item", screen);
        Make("sub", item);

        // The scene must change for the whole subtree: sub is never moved itself, so it is read
        // through GetChild(0) to show that it came along.
        item.transform.SetParent(keeper.transform);
        Assert.Same(SceneManager.persistentScene, item.scene);
        Assert.Same(SceneManager.persistentScene, item.transform.GetChild(0).gameObject.scene);

        // Losing its parent does not send item back to the loaded scene; it becomes a root of the
        // scene it was in.
        item.transform.SetParent(null);
        Assert.Contains(item, SceneManager.persistentScene.Roots);
        Assert.DoesNotContain(item, SceneManager.activeScene.Roots);

        item.transform.SetParent(screen.transform);
        Assert.DoesNotContain(item, SceneManager.persistentScene.Roots);
        Assert.Same(SceneManager.activeScene, item.transform.GetChild(0).gameObject.scene);
    }

    [Fact]
    public void Sibling_order_is_kept_for_roots_and_children()
    {
        using var scope = new EngineScope();
        var p = Make("p");
        var x = Make("x", p);
        var y = Make("y", p);
        var z = Make("z", p);
        z.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "z", "x", "y" }, p.transform.Children.Select(t => t.name));
        x.transform.SetAsLastSibling();
        Assert.Equal(new[] { "z", "y", "x" }, p.transform.Children.Select(t => t.name));
        Assert.Equal(2, x.transform.GetSiblingIndex());

        var q = Make("q");
        // Index 5 lies past the end of the two roots p and q, so it is clamped to the last place,
        // 1.
        p.transform.SetSiblingIndex(5);
        Assert.Equal(new[] { q, p }, SceneManager.activeScene.Roots);
        Assert.Equal(1, p.transform.GetSiblingIndex());
    }

    [Fact]
    public void A_transform_subclass_takes_the_place_of_the_transform_and_keeps_the_tree()
    {
        using var scope = new EngineScope();
        var root = Make("root");
        var before = Make("before", root);
        var panel = Make("panel", root);
        var after = Make("after", root);
        var label = Make("label", panel);
        panel.transform.localPosition = new Vector3(3, 4, 0);
        // Added while the first transform is still in place, so the later check on probe.transform
        // shows that existing components see the replacement.
        var probe = Probe.On(panel, "panel", false);
        var old = panel.transform;

        var box = panel.AddComponent<BoxTransform>();

        Assert.Same(box, panel.transform);
        Assert.Same(box, probe.transform);
        Assert.Same(box, panel.GetComponent<Transform>());
        Assert.Same(box, panel.GetComponent<BoxTransform>());
        Assert.Single(panel.GetComponents<Transform>());
        Assert.Same(root.transform, box.parent);
        Assert.Equal(new[] { before.transform, box, after.transform }, root.transform.Children);
        Assert.Same(box, label.transform.parent);
        Assert.Equal(new Vector3(3, 4, 0), box.localPosition);
        Assert.Same(label.transform, root.transform.Find("panel/label"));
        Assert.True(box.awoke, "the UI rectangle never got its Awake");
        // The replaced transform must let go of its children, or label would hang under two
        // parents.
        Assert.Empty(old.Children);

        // The odd size marks this instance. Adding either transform type again must hand back the
        // same box; a new one would read 10 by 20.
        box.size = new Vector2(99, 1);
        Assert.Same(box, panel.AddComponent<BoxTransform>());
        Assert.Same(box, panel.AddComponent<Transform>());
        Assert.Equal(new Vector2(99, 1), box.size);

        var loose = Make("loose");
        var looseBox = loose.AddComponent<BoxTransform>();
        Assert.Contains(loose, SceneManager.activeScene.Roots);
        Assert.Equal(1, SceneManager.activeScene.Roots.Count(r => r == loose));
        looseBox.SetParent(box, false);
        // One SetParent call gives one callback, so putting the subclass in place must not itself
        // count as a change of parent.
        Assert.Equal(1, looseBox.parentChanges);
        Assert.Equal(new[] { label.transform, looseBox }, box.Children);

        root.SetActive(false);
        root.SetActive(true);
        EngineObject.Destroy(root);
        GameLoop.Tick(0.02f);
        Assert.True(box.IsDestroyed && label.IsDestroyed && looseBox.IsDestroyed);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void A_transform_subclass_added_by_a_template_builder_wakes_with_the_rest()
    {
        using var scope = new EngineScope();
        BoxTransform? box = null;
        var t = Templates.Register("Prefabs/panel", () =>
        {
            var go = new GameObject("panel");
            box = go.AddComponent<BoxTransform>();
            // Awake is held back while the builder runs, so the component is still asleep right
            // after AddComponent; Instantiate wakes it.
            Assert.False(box.awoke);
            Probe.On(go, "panel", false);
            return go;
        });
        var parent = Make("canvas");
        var panel = EngineObject.Instantiate(t, parent.transform);
        Assert.True(box!.awoke);
        Assert.Same(parent.transform, panel.transform.parent);
        Assert.DoesNotContain(panel, SceneManager.activeScene.Roots);
    }

    public sealed record FindCase(string Name, string Query, string? Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Expected is the full path from the root, or null for nothing found. Without a leading slash
    /// the first name may match at any depth, so "Panel/Leaf" is found below Canvas; with one it
    /// must be a root, so "/Panel/Leaf" finds nothing.
    /// </summary>
    public static TheoryData<FindCase> FindCases => new()
    {
        new("plain name, nested", "Leaf", "Canvas/Panel/Leaf"),
        new("path from a root", "Canvas/Panel/Leaf", "Canvas/Panel/Leaf"),
        new("path with a leading slash from a root", "/Canvas/Panel", "Canvas/Panel"),
        new("path starting below a root", "Panel/Leaf", "Canvas/Panel/Leaf"),
        new("leading slash demands a root", "/Panel/Leaf", null),
        new("first root of that name lacks the path, the second has it", "Dup/Only", "Dup#2/Only"),
        new("inactive object on the path", "Canvas/Hidden/Inside", null),
        new("inactive object by name", "Inside", null),
        new("missing child", "Canvas/Nope", null),
        new("kept object", "Keeper/Slot", "Keeper/Slot"),
        new("just a root", "Canvas", "Canvas"),
    };

    [Theory]
    [MemberData(nameof(FindCases))]
    public void Find_by_name_or_path_returns_the_active_object_that_matches(FindCase c)
    {
        using var scope = new EngineScope();
        var canvas = Make("Canvas");
        var panel = Make("Panel", canvas);
        var leaf = Make("Leaf", panel);
        var hidden = Make("Hidden", canvas);
        Make("Inside", hidden);
        hidden.SetActive(false);
        // Two roots share a name and the first has no child Only, so a search that stopped at the
        // first match would miss "Dup/Only".
        var dup1 = Make("Dup");
        Make("Other", dup1);
        var dup2 = Make("Dup");
        Make("Only", dup2);
        var keeper = Make("Keeper");
        Make("Slot", keeper);
        EngineObject.DontDestroyOnLoad(keeper);

        var found = GameObject.Find(c.Query);

        string? Describe(GameObject? go)
        {
            if (go == null) return null;
            var names = new List<string>();
            // Climbs from the object to its root, putting each name in front: Leaf, then
            // Panel/Leaf, then Canvas/Panel/Leaf. The second Dup gets its own label because names
            // alone could not tell the two apart.
            for (var t = go.transform; t != null; t = t.parent)
                names.Insert(0, t.gameObject == dup2 ? "Dup#2" : t.name);
            return string.Join("/", names);
        }
        Assert.True(c.Expected == Describe(found), $"{c.Name}: Find(\"{c.Query}\") gave {Describe(found) ?? "nothing"}, expected {c.Expected ?? "nothing"}");
    }

    [Fact]
    public void Find_with_tag_and_of_type_skip_inactive_and_destroyed_objects()
    {
        using var scope = new EngineScope();
        var a = Make("a"); a.tag = "Enemy"; Probe.On(a, "a", false);
        var b = Make("b"); b.tag = "Enemy"; Probe.On(b, "b", false);
        var c = Make("c"); c.tag = "Enemy"; Probe.On(c, "c", false);
        b.SetActive(false);
        // No tick follows, so the end-of-frame part of the destruction has not run; lookups must
        // leave c out already, just as they leave out the inactive b.
        EngineObject.Destroy(c);
        Assert.Equal(new[] { a }, GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Same(a, GameObject.FindWithTag("Enemy"));
        Assert.Single(GameObject.FindObjectsOfType<Probe>());
        Assert.Null(GameObject.Find("c"));
    }
}
