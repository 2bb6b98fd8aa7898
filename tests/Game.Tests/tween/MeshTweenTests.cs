/*
 * Checks how MeshTween mixes the vertices of several meshes by weight, first by calling Between
 * and SetState directly and then with the tween engine driving the blend. Quad builds small
 * triangles that differ only in their x offset, so a blended vertex shows the weights at once.
 * Blender turns such meshes into a live component whose states and morphed mesh the tests read
 * back.
 */
using System.Numerics;
using Engine;
using Morvix;
using MTween = Morvix.Tween;

namespace GameTests.Tween;

[Collection("Game")]
public class MeshTweenTests
{
    static Mesh Quad(float offset) => new()
    {
        vertices = new[] { new Vector3(offset, 0, 0), new Vector3(offset + 1, 0, 0), new Vector3(offset, 1, 0) },
        triangles = new[] { 0, 1, 2 },
        uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY },
    };

    /// <summary>
    /// The object stays inactive while the component is added and its states are assigned, so
    /// activation happens with the list already filled. A null mesh becomes a state too, and is
    /// gone from the list once this returns.
    /// </summary>
    static MeshTween Blender(params Mesh?[] meshes)
    {
        var go = new GameObject("blend");
        go.SetActive(false);
        var m = go.AddComponent<MeshTween>();
        m.states = meshes.Select(x => new MeshTween.MeshTweenState(x)).ToList();
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void Between_weights_two_states_and_blends_their_vertices()
    {
        GameLoop.ResetForTests();
        var m = Blender(Quad(0), Quad(4), Quad(8));
        m.Between(0, 1, 0.25f, true);
        Assert.Equal(new[] { 0.75f, 0.25f, 0f }, m.states!.Select(s => s.Weight));
        // The first vertices lie at x = 0, 4 and 8, so 0.75 * 0 + 0.25 * 4 + 0 * 8 = 1.
        Assert.Equal(new Vector3(1, 0, 0), m.m_MorphedMesh!.vertices[0]);
        Assert.Same(m.m_MorphedMesh, m.GetComponent<MeshFilter>()!.mesh);
        Assert.Equal(new Vector3(1.5f, 0.5f, 0), m.m_MorphedMesh.bounds.center);
    }

    [Fact]
    public void States_without_a_mesh_are_dropped_and_an_index_outside_matches_nothing()
    {
        GameLoop.ResetForTests();
        var m = Blender(Quad(0), null, Quad(2));
        Assert.Equal(2, m.states!.Count);
        // Index 5 gets no weight, but state 1 still takes its 0.5 and state 0 falls to 0.
        m.Between(5, 1, 0.5f, true);
        Assert.Equal(new[] { 0f, 0.5f }, m.states.Select(s => s.Weight));
        m.SetState(9, 1f, true, true);
        Assert.Equal(new[] { 0f, 0.5f }, m.states.Select(s => s.Weight));
        m.SetState(0, 1f, true, true);
        Assert.Equal(new[] { 1f, 0f }, m.states.Select(s => s.Weight));
    }

    [Fact]
    public void The_tween_engine_drives_the_blend_linearly_whatever_easing_is_passed()
    {
        using var game = new GameHarness(0.25f);
        Time.fixedDeltaTime = Time.maximumDeltaTime = 0.25f;
        new GameObject("Tween").AddComponent<MTween>();
        var m = Blender(Quad(0), Quad(4));
        m.recalculateNormals = true;
        // One tick covers 0.25 of the second, and the weight must be 0.25. EaseInQuad would have
        // given 0.0625.
        MTween.TweenMesh(m, 0, 1, 0f, 1f, 1f, MTween.Ease.EaseInQuad, null);
        game.Tick();
        Assert.Equal(new[] { 0.75f, 0.25f }, m.states!.Select(s => s.Weight));
        Assert.Equal(new Vector3(1, 0, 0), m.m_MorphedMesh!.vertices[0]);
        Assert.Equal(Vector3.UnitZ, m.m_MorphedMesh.normals[0]);
        var b = new MeshTween.BeTween(1, 0);
        MTween.TweenMesh(m, b, 0f, 1f, 0.5f, MTween.Ease.Linear, null);
        game.Tick(2);
        Assert.Equal(1f, b.state);
        Assert.Equal(new[] { 1f, 0f }, m.states!.Select(s => s.Weight));
    }
}
