/*
 * Assembles the counter as a root at the parent's top right, a block inside it with the pill, icon
 * and label, and two zero-size markers beside the block. Build passes the label, block and markers
 * to CurrencyElement, which moves only the block.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens.Sprites;

namespace Lustrava.Game.Screens.Coins;

/// <summary>Builds a coin counter: a pill with the coin icon and the balance, at the top right.</summary>
public static class CoinCounterView
{
    public static readonly Vector2 Size = new(330, 110);

    /// <summary>The counter and its coin icon (where flying coins land).</summary>
    public static (CurrencyElement Counter, RectTransform Icon) Build(Transform parent, string name = "CoinCounter")
    {
        var root = Ui.Element(parent, name);
        root.Place(new Vector2(1, 0), Size, new Vector2(-30, 40));
        var block = Ui.Centred(root.Transform, "CoinBlock", Size, Vector2.Zero);
        var pill = Ui.Panel(block.Transform, "Background", Ui.Ink.WithAlpha(0.6f), Size, Vector2.Zero, Size.Y / 2);
        pill.OutlineColor = Ui.Gold;
        pill.OutlineWidth = 5;
        // The icon's centre is -330 / 2 + 58 = -107, so it spans -150 to -64; the label starts at
        // 42 - 105 = -63, just clear of it.
        var icon = Ui.Picture(block.Transform, "CoinIcon", ScreenSprites.Coin, new Vector2(86, 86), new Vector2(-Size.X / 2 + 58, 0));
        var text = Ui.CentredText(block.Transform, "CoinText", "0", 60, Color.White, new Vector2(210, 90), new Vector2(42, 0));
        // The markers are siblings of the block, so they stay put while it slides. Their offset of
        // 300 equals CurrencyElement's SlideDistance.
        var left = Ui.Centred(root.Transform, "SlideLeftPlace", Vector2.Zero, new Vector2(-300, 0));
        var right = Ui.Centred(root.Transform, "SlideRightPlace", Vector2.Zero, new Vector2(300, 0));
        var counter = root.GameObject.AddComponent<CurrencyElement>().With(text, block, left, right);
        return (counter, icon.RectTransform);
    }
}
