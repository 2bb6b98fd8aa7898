using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

// A button with a price and a progress bar.
public static partial class UiKit
{
    public const string SmallCoinSprite = "icon_coin_small";
    /// <summary>The width a price (coin and amount) takes at a button's right end.</summary>
    public const float PriceWidth = 72f;

    /// <summary>
    /// A colour button with a price at its right end (a small coin and the amount, returned with
    /// the button); its label, when given, fits in what is left. Without a label the price is centred.
    /// </summary>
    public static (Button button, Text price) CoinButton(string name, Transform parent, string sprite, float width, LabelText label, string price,
        Vector2 at = default, Anchor anchor = Anchor.Center)
    {
        var button = Button(name, parent, sprite, width, label, at, anchor);
        float inner = FaceWidth(button);
        bool labelled = label.Value.Length > 0;
        float x = labelled ? inner / 2 - PriceWidth / 2 : 0f;
        if (button.transform.GetChild(0).GetComponent<Text>() is { } text)
        {
            text.rectTransform.sizeDelta = new Vector2(labelled ? inner - PriceWidth - 8 : 0, text.rectTransform.sizeDelta.Y);
            text.rectTransform.anchoredPosition = new Vector2(labelled ? -PriceWidth / 2 : 0, 3);
        }
        Icon("Coin", button.transform, SmallCoinSprite, new Vector2(x - 22, 3), new Vector2(24, 24));
        var amount = Label("Price", button.transform, price, new Vector2(PriceWidth - 30, ButtonHeight - 14), new Vector2(x + 15, 3), TextRole.Button);
        amount.resizeTextForBestFit = true;
        UiText.Resize(amount);
        amount.horizontalOverflow = HorizontalWrapMode.Overflow;
        return (button, amount);
    }

    /// <summary>A progress bar <paramref name="width"/> wide; the returned fill is a horizontal filled image from the left, empty at first.</summary>
    public static Image Bar(string name, Transform parent, float width, Vector2 at = default, Anchor anchor = Anchor.Center)
    {
        var back = Panel(name, parent, new Vector2(width, 32), "bar_bg", at, anchor);
        var fill = Icon("Fill", back.transform, "bar_fill", Vector2.Zero, new Vector2(width - 12, 20));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        return fill;
    }
}
