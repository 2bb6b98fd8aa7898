using System.Runtime.CompilerServices;
using Engine;
using velmora;

namespace GameTests.Screens;

/// <summary>A screen torn down by a scene swap is let go whole: the game's memory does not grow from screen to screen.</summary>
[Collection("Game")]
public class ScreenTeardownTests
{
    const string Elsewhere = "ScreenTeardownTests.Elsewhere";

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in GameContent.Scenes) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_of_a_screen_stays_reachable_once_another_has_replaced_it(string name)
    {
        using var f = new HostFixture(start: false);
        SceneManager.Register(Elsewhere, () => new GameObject("Elsewhere"));
        try
        {
            SceneManager.LoadScene(name);
            f.Run(2f);
            var watched = Watch();
            SceneManager.LoadScene(Elsewhere);
            // Long enough for the screen's own delayed calls (the result's tally) to have run out.
            f.Run(10f);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var kept = watched.Where(w => w.component.IsAlive).Select(w => w.what).Distinct().ToList();
            Assert.True(kept.Count == 0,
                $"{kept.Count} kinds of the {name}'s parts are still held after another screen replaced it, so the memory the screen took is not given back: {string.Join(", ", kept.Take(12))}");
        }
        finally { SceneManager.Unregister(Elsewhere); }
    }

    // Out of the test's own frame, so no reference to the screen outlives this call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<(string what, WeakReference component)> Watch()
    {
        var watched = new List<(string, WeakReference)>();
        void Walk(GameObject go)
        {
            foreach (var c in go.Components) watched.Add(($"{c.GetType().Name} on '{go.name}'", new WeakReference(c)));
            foreach (var child in go.transform.Children) Walk(child.gameObject);
        }
        foreach (var root in SceneManager.activeScene.Roots) Walk(root);
        Assert.NotEmpty(watched);
        return watched;
    }
}
