using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// What every dialog template starts with: the root with the dialog's component on it, the panel
/// over the whole root, the round close button on its corner (wired to
/// <see cref="Dialog.OnCloseClicked"/> unless told otherwise) and the heading on its title bar.
/// Below them, <see cref="Body"/> is a column (a vertical layout stack on the panel) whose rows
/// stack downwards from <c>top</c> under the panel's top edge, a gap apart as each row asks: a
/// text's row is as tall as its wrapped lines, never less than the height it was made with, and
/// any other row keeps its height. The panel grows by what its rows grow beyond their heights,
/// about its middle (the title bar and the close button follow its top), so a long translation
/// pushes what is under it down and the panel's edge with it. <see cref="ButtonRow"/> is one of its
/// rows, a horizontal stack of buttons centred across the dialog. A template that places a piece
/// by number puts it on <see cref="Root"/> instead, where the column does not touch it (nor does
/// the panel's growth: it keeps its place from the dialog's middle); being beside the panel, it is
/// drawn over the rows.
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

    readonly Vector2 _size;
    readonly int _top;
    RectTransform? _body;
    VerticalLayoutGroup? _column;
    RectTransform? _buttons;
    // The column's height as the template gives it: the top, every row at its own height, the gaps.
    float _designed;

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
        if (title is { } heading) Title = UiKit.TitleBar(Panel.transform, heading, titleWidth);
        _size = size;
        _top = top;
    }

    /// <summary>The column the rows go in (the panel); made on first use.</summary>
    public RectTransform Body
    {
        get
        {
            if (_body != null) return _body;
            _body = Panel.rectTransform;
            // The close button and the title bar keep their places on the panel's edge.
            for (int i = 0; i < _body.childCount; i++)
            {
                var piece = _body.GetChild(i).gameObject;
                (piece.GetComponent<LayoutElement>() ?? piece.AddComponent<LayoutElement>()).ignoreLayout = true;
            }
            _column = UiKit.Column(_body, padding: new RectOffset(0, 0, _top, 0), fit: true);
            // Never smaller than the dialog's size; taller by what the rows outgrow (see Grown).
            Element(_body).minHeight = _size.Y;
            Grown(_top);
            return _body;
        }
    }

    /// <summary>
    /// Makes a piece built under <see cref="Body"/> a row of the column, <paramref name="gap"/>
    /// below the row before it, <paramref name="height"/> tall (its rectangle's height when 0): a
    /// text's row grows beyond it with its wrapped lines (the room a template keeps for the longest
    /// translation, its lines centred in it), anything else keeps it.
    /// </summary>
    public TPiece Add<TPiece>(TPiece piece, float gap = 0f, float height = 0f) where TPiece : Component
    {
        var rt = piece.gameObject.GetComponent<RectTransform>()!;
        if (gap > 0f) Gap(gap, rt);
        if (height > 0f) rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
        else height = rt.sizeDelta.Y;
        if (piece.gameObject.GetComponent<Text>() != null) Element(rt).minHeight = height;
        else Element(rt).preferredHeight = height;
        Grown(height);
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
        Element(_buttons).preferredHeight = height;
        Grown(height);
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
        Element(gap).preferredHeight = height;
        gap.SetSiblingIndex(before.GetSiblingIndex());
        Grown(height);
    }

    /// <summary>
    /// Counts a row or gap into the column's given height and keeps the room under the last row
    /// that the dialog's size leaves there, so the panel is its size while the rows keep their
    /// heights and grows by exactly what they outgrow.
    /// </summary>
    void Grown(float height)
    {
        _designed += height;
        _column!.padding.bottom = Math.Max(0, (int)MathF.Round(_size.Y - _designed));
    }

    static LayoutElement Element(RectTransform rt) =>
        rt.gameObject.GetComponent<LayoutElement>() ?? rt.gameObject.AddComponent<LayoutElement>();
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
