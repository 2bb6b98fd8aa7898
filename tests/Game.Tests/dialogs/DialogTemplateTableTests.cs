/*
 * Puts each row of GameContent.Dialogs through three theories that take the registered path as
 * their argument. Each test opens a new DialogScene, finds the entry again by its path and builds
 * the dialog: the wiring test instantiates the template itself, the other two go through Open. The
 * hiding and backdrop tests then call Show and let scene.Run pass the time that the pop and the
 * fade need, so their checks depend on the seconds given there.
 */
using System.Reflection;
using Engine;
using Engine.UI;
using velmora;

namespace GameTests.Dialogs;

/// <summary>
/// Every dialog template the game registers, one row each: it builds headless, its component is on
/// its root, every field its template must wire is wired, it hides once, and a tap on its backdrop
/// does what its class says. A new dialog joins these rows by its registration line.
/// </summary>
[Collection("Game")]
public class DialogTemplateTableTests
{
    public static TheoryData<string> Paths()
    {
        var data = new TheoryData<string>();
        foreach (var d in GameContent.Dialogs) data.Add(d.Path);
        return data;
    }

    /// <summary>
    /// Single throws when no entry or more than one has the path, so a path registered twice fails
    /// instead of testing its first row twice.
    /// </summary>
    static GameContent.DialogEntry Entry(string path) => GameContent.Dialogs.Single(d => d.Path == path);

    /// <summary>
    /// The entry's own opener comes first. Without one, or when it returns null, the bare template
    /// is instantiated and its registered component taken from the root.
    /// </summary>
    static Dialog Open(GameContent.DialogEntry entry, Canvas canvas) =>
        entry.Open?.Invoke(canvas) ?? (Dialog)EngineObject.Instantiate(Resources.Require<Template>(entry.Path)).GetComponent(entry.Component)!;

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_template_builds_with_its_dialog_on_the_root_and_every_required_field_wired(string path)
    {
        using var scene = new DialogScene();
        var entry = Entry(path);
        var root = EngineObject.Instantiate(Resources.Require<Template>(path));
        var dialog = root.GetComponent(entry.Component);
        Assert.True(dialog != null, $"'{path}' builds without a {entry.Component.Name} on its root: its Create fails");
        Assert.True(root.GetComponent<RectTransform>() != null, $"'{path}' has no rectangle at its root: it cannot be laid out on a canvas");
        var nullability = new NullabilityInfoContext();
        // DeclaredOnly gives the fields of one class at a time. The walk up the base classes is
        // needed because reflection does not return a base's private fields from the derived type;
        // it stops before Dialog itself.
        for (var type = entry.Component; type != null && type != typeof(Dialog); type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!typeof(Component).IsAssignableFrom(field.FieldType) && field.FieldType != typeof(GameObject)) continue;
                // The field's own annotation decides: a field declared `Button?` may stay unset,
                // one declared `Button` must be wired.
                if (nullability.Create(field).WriteState == NullabilityState.Nullable) continue;
                Assert.True(field.GetValue(dialog) != null, $"'{path}' leaves {type.Name}.{field.Name} unset: the dialog would fail when it uses it");
            }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_dialog_hides_once_however_often_it_is_asked(string path)
    {
        using var scene = new DialogScene();
        var dialog = Open(Entry(path), scene.Canvas);
        int hidden = 0;
        dialog.OnHide(() => hidden++);
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        dialog.Hide();
        // Three requests arrive at 0, 0 and 0.1 s of the same hide; the 0.5 s that follow let it
        // finish, so a second run of the actions would be counted.
        dialog.Hide();
        scene.Run(0.1f);
        dialog.Hide();
        scene.Run(0.5f);
        Assert.True(hidden == 1, $"'{path}' ran its hide actions {hidden} times: an opener's reward would be granted {hidden} times");
        Assert.True(dialog.IsDestroyed, $"'{path}' is still there after its hide");
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_tap_on_the_backdrop_does_what_the_dialog_says(string path)
    {
        using var scene = new DialogScene();
        var entry = Entry(path);
        var dialog = Open(entry, scene.Canvas);
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        scene.Click(DialogScene.Outside);
        scene.Run(0.5f);
        if (entry.Backdrop == GameContent.BackdropTap.Hides)
            Assert.True(dialog.IsDestroyed, $"a tap outside '{path}' left it open: the player cannot dismiss it");
        else
            Assert.False(dialog.IsDestroyed, $"a tap outside '{path}' closed it: it must be answered");
    }
}
