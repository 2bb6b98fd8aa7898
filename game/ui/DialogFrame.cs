using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// What every dialog template starts with: the root with the dialog's component on it, the panel
/// over the whole root, the round close button on its corner (wired to
/// <see cref="Dialog.OnCloseClicked"/> unless told otherwise) and the heading on its title bar.
/// Below them, <see cref="Body"/> is a column (a vertical layout stack over the root) whose rows
/// stack downwards from <c>top</c> under the root's top edge, each at its own height, a gap
/// apart as each row asks; <see cref="ButtonRow"/> is one of its rows, a horizontal stack of
/// buttons centred across the dialog. A template that places a piece by number puts it on
/// <see cref="Root"/> instead, where the column does not touch it.
/// </summary>
public sealed class DialogFrame<T> where T : Dialog, new()
{
    public RectTransform Root { get; }
    public T Dialog { get; }
    public Image Panel { get; }
    /// <summary>The close button, or null for a dialog that must be answered.</summary>
    public Button? Close { get; }
    /// <summary>The heading on the title bar, or null for a dialog without one.</summary>
    public Text? Title { get; }

    readonly int _top;
    RectTransform? _body;
    RectTransform? _buttons;

    internal DialogFrame(string name, Vector2 size, LabelText? title, float titleWidth, string panelSprite, bool close, Action<T>? onClose, int top)
    {
        Root = UiKit.Root(name, size);
        Dialog = Root.gameObject.AddComponent<T>();
        Panel = UiKit.Panel("Background", Root, size, panelSprite);
        if (close)
        {
            var dialog = Dialog;
            Close = UiKit.CloseButton(Panel.transform);
            if (onClose != null) Close.onClick.AddListener(() => onClose(dialog));
            else Close.onClick.AddListener(() => dialog.OnCloseClicked());
        }
        if (title is { } heading) Title = UiKit.TitleBar(Root, heading, titleWidth);
        _top = top;
    }

    /// <summary>The column the rows go in; made on first use, after everything made before it.</summary>
    public RectTransform Body
    {
        get
        {
            if (_body != null) return _body;
            _body = UiKit.Stretch("Body", Root);
            UiKit.Column(_body, padding: new RectOffset(0, 0, _top, 0));
            return _body;
        }
    }

    /// <summary>
    /// Makes a piece built under <see cref="Body"/> a row of the column, at the height its
    /// rectangle has, <paramref name="gap"/> below the row before it.
    /// </summary>
    public TPiece Add<TPiece>(TPiece piece, float gap = 0f) where TPiece : Component
    {
        var rt = piece.gameObject.GetComponent<RectTransform>()!;
        if (gap > 0f) Gap(gap, rt);
        Height(rt, rt.sizeDelta.Y);
        return piece;
    }

    /// <summary>
    /// The row of buttons, <paramref name="gap"/> below the row before it, its buttons
    /// <paramref name="spacing"/> apart and centred across the dialog; made once, where it is first asked for.
    /// </summary>
    public RectTransform ButtonRow(float gap = 0f, float spacing = 0f, float height = UiKit.ButtonHeight)
    {
        if (_buttons != null) return _buttons;
        _buttons = UiKit.Rect("Buttons", Body, new Vector2(Root.sizeDelta.X, height));
        UiKit.Row(_buttons, spacing);
        if (gap > 0f) Gap(gap, _buttons);
        Height(_buttons, height);
        return _buttons;
    }

    /// <summary>A kit button in the button row (made with no gap or spacing when not asked for yet), kept at its width.</summary>
    public Button Button(string name, string sprite, float width, LabelText label) =>
        InRow(UiKit.Button(name, ButtonRow(), sprite, width, label));

    /// <summary>A button made under <see cref="ButtonRow"/> kept at its width and height there.</summary>
    public Button InRow(Button button)
    {
        UiKit.Fixed(button, button.GetComponent<RectTransform>()!.sizeDelta);
        return button;
    }

    /// <summary>The template's object, for its builder to return.</summary>
    public GameObject Template => Root.gameObject;

    void Gap(float height, RectTransform before)
    {
        var gap = UiKit.Rect("Gap", Body, new Vector2(0, height));
        Height(gap, height);
        gap.SetSiblingIndex(before.GetSiblingIndex());
    }

    static void Height(RectTransform rt, float height)
    {
        var element = rt.gameObject.GetComponent<LayoutElement>() ?? rt.gameObject.AddComponent<LayoutElement>();
        element.preferredHeight = height;
    }
}

public static partial class UiKit
{
    /// <summary>
    /// A dialog template's frame (<see cref="DialogFrame{T}"/>): the root of <paramref name="size"/>
    /// with a <typeparamref name="T"/> on it, its panel, its close button unless
    /// <paramref name="close"/> is false, and its heading when <paramref name="title"/> is given;
    /// the body's rows start <paramref name="top"/> under the top edge.
    /// </summary>
    public static DialogFrame<T> DialogFrame<T>(string name, Vector2 size, LabelText? title = null, float titleWidth = 0f,
        int top = 0, bool close = true, string panelSprite = PanelSprite, Action<T>? onClose = null) where T : Dialog, new() =>
        new(name, size, title, titleWidth, panelSprite, close, onClose, top);
}
