using System.Numerics;
using Engine;

namespace Morvix;

/// <summary>
/// Blends an object's mesh between morph states: every vertex of the shown mesh is the sum of
/// the states' vertices times their weights. <see cref="Tween.TweenMesh(MeshTween, MeshTween.BeTween?, float, float, float, Tween.Ease, Action?)"/>
/// drives it. Complete, though nothing in the game uses it. It initialises when its object is
/// created and again each time it is enabled.
/// </summary>
public sealed class MeshTween : Behaviour
{
    /// <summary>One morph target: a source mesh, its vertices and its weight in the blend.</summary>
    public sealed class MeshTweenState
    {
        public Mesh? mesh;
        public Vector3[] Verts = Array.Empty<Vector3>();
        public float Weight;

        public MeshTweenState(Mesh? mesh)
        {
            this.mesh = mesh;
            Weight = 0f;
            if (mesh != null) Verts = mesh.vertices;
        }
    }

    /// <summary>A blend between two states: <see cref="state"/> 0 is all <see cref="from"/>, 1 all <see cref="to"/>.</summary>
    public sealed class BeTween
    {
        public int from;
        public int to;
        public float state;

        public BeTween(int from = 0, int to = 0, float state = 0f) { this.from = from; this.to = to; this.state = state; }
    }

    public List<MeshTweenState>? states = new();
    public bool useBetween = true;
    public bool recalculateNormals = false;
    public bool recalculateTangents = false;
    public bool recalculateBounds = true;
    public Vector3[] m_VertsCurrent = Array.Empty<Vector3>();
    public Mesh? m_MorphedMesh;
    public MeshFilter? meshFilter;
    public BeTween between = new(0, 0, 0f);

    protected override void Awake() => Init();

    protected override void OnEnable() => Init();

    public void Init()
    {
        InitObjects();
        InitStates();
        if (states is { Count: > 0 })
        {
            if (useBetween) Between(between, false);
            UpdateStates();
        }
    }

    /// <summary>Drops states without a mesh and puts a new dynamic mesh in the object's holder.</summary>
    public void InitObjects()
    {
        if (states == null) states = new();
        else
            for (int i = states.Count - 1; i >= 0; i--)
                if (states[i].mesh == null) states.RemoveAt(i);
        meshFilter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        m_MorphedMesh = new Mesh { name = "morphed" };
        m_MorphedMesh.MarkDynamic();
        meshFilter.mesh = m_MorphedMesh;
    }

    /// <summary>Copies the first state's mesh into the shown mesh and reads every state's vertices.</summary>
    public void InitStates()
    {
        if (states is not { Count: > 0 } || m_MorphedMesh == null) return;
        var first = states[0].mesh!;
        m_MorphedMesh.vertices = (Vector3[])first.vertices.Clone();
        m_MorphedMesh.triangles = (int[])first.triangles.Clone();
        m_MorphedMesh.uv = (Vector2[])first.uv.Clone();
        m_MorphedMesh.uv2 = (Vector2[])first.uv2.Clone();
        m_MorphedMesh.normals = (Vector3[])first.normals.Clone();
        m_MorphedMesh.tangents = (Vector4[])first.tangents.Clone();
        m_MorphedMesh.bounds = first.bounds;
        foreach (var s in states) s.Verts = s.mesh!.vertices;
        m_VertsCurrent = new Vector3[first.vertices.Length];
    }

    public void Between(BeTween b, bool update) => Between(b.from, b.to, b.state, update);

    /// <summary>Weights 1 - t for state a, t for state b, 0 for the rest (a = b gets 1 - t); an index outside matches nothing.</summary>
    public void Between(int a, int b, float t, bool update)
    {
        if (states == null) return;
        for (int i = 0; i < states.Count; i++)
            states[i].Weight = i == a ? 1f - t : i == b ? t : 0f;
        if (update) UpdateStates();
    }

    /// <summary>Sets one weight; with setAll every other state goes to 0.</summary>
    public void SetState(int state, float val, bool setAll, bool update)
    {
        if (states == null || state < 0 || state >= states.Count) return;
        if (setAll)
            for (int i = 0; i < states.Count; i++) states[i].Weight = i == state ? val : 0f;
        else states[state].Weight = val;
        if (update) UpdateStates();
    }

    /// <summary>The shown vertices become the weighted sum of the states' vertices.</summary>
    public void UpdateStates()
    {
        if (states is not { Count: > 0 } || m_MorphedMesh == null) return;
        for (int k = 0; k < m_VertsCurrent.Length; k++)
        {
            var sum = Vector3.Zero;
            foreach (var s in states)
                if (k < s.Verts.Length) sum += s.Verts[k] * s.Weight;
            m_VertsCurrent[k] = sum;
        }
        m_MorphedMesh.vertices = (Vector3[])m_VertsCurrent.Clone();
        if (recalculateBounds) m_MorphedMesh.RecalculateBounds();
        if (recalculateNormals) m_MorphedMesh.RecalculateNormals();
        if (recalculateTangents) m_MorphedMesh.RecalculateTangents();
    }
}
