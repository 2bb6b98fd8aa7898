using System.Numerics;
using Engine;

namespace velmora;

/// <summary>The floating score texts of the battle: a reward or a bonus's points, shown for 1 s where it happened.</summary>
public static class BattleLabels
{
    public const int SortingOrder = 110;
    public const int FontSize = 100;
    /// <summary>
    /// The platform's text mesh drew a line ten times taller than ours for the same numbers, so its
    /// character size 0.016 is 0.16 here: a line 0.16 units (two cells) high.
    /// </summary>
    public const float CharacterSize = 0.16f;
    public const float Lifetime = 1f;

    public static GameObject Show(Transform? parent, Vector3 position, string text)
    {
        var go = new GameObject("score");
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(position.X, position.Y, 0);
        var mesh = go.AddComponent<TextMesh>();
        mesh.text = text;
        mesh.fontSize = FontSize;
        mesh.characterSize = CharacterSize;
        mesh.anchor = TextAnchor.MiddleCenter;
        mesh.alignment = TextAlignment.Center;
        mesh.sortingOrder = SortingOrder;
        EngineObject.Destroy(go, Lifetime);
        return go;
    }
}
