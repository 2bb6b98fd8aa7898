using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

// Pieces that show coins and time (a coin counter, a button with a price, a progress bar) and
// the text of a key in the current language.
public static partial class UiKit
{
    /// <summary>The key's text in the current language; the key itself before the string tables are loaded.</summary>
    public static string Tr(string key) => Multilingual.Instance?.GetText(key) ?? key;

    public const string CoinSprite = "icon_coin";
    public const string SmallCoinSprite = "icon_coin_small";
    /// <summary>The width a price (coin and amount) takes at a button's right end.</summary>
    public const float PriceWidth = 72f;

    /// <summary>The player's coins on a small bar: the coin on the left, the amount (returned) beside it.</summary>
    public static Text CoinCounter(string name, Transform parent, Vector2 at = default, float width = 150f, Anchor anchor = Anchor.Center)
    {
        var bar = Panel(name, parent, new Vector2(width, 48), "panel_bar", at, anchor);
        Icon("Coin", bar.transform, CoinSprite, new Vector2(-width / 2 + 28, 0), new Vector2(36, 36));
        var amount = Label("Amount", bar.transform, "0", new Vector2(width - 64, 40), new Vector2(22, 0));
        amount.alignment = TextAnchor.MiddleLeft;
        amount.resizeTextForBestFit = true;
        UiText.Resize(amount);
        return amount;
    }

    /// <summary>
    /// A colour button with a price at its right end (a small coin and the amount, returned with
    /// the button); its label, when given, fits in what is left. Without a label the price is centred.
    /// </summary>
    public static (Button button, Text price) CoinButton(string name, Transform parent, string sprite, float width, string label, string price,
        Vector2 at = default, Anchor anchor = Anchor.Center)
    {
        var button = Button(name, parent, sprite, width, label, at, anchor);
        float inner = button.GetComponent<RectTransform>()!.sizeDelta.X;
        bool labelled = label.Length > 0;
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
