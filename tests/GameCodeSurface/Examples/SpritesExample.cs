using Engine;
using Engine.Graphics;
using Engine.UI;

namespace GameCodeSurface.Examples;

// <doc:sprites>
/// <summary>A coin that spins out of a chest and fades, and a stretchable panel behind the reward text.</summary>
public static class RewardEffects
{
    /// <summary>The atlas packed from content/Atlases/ui/: sprite "ui/panel", animation "ui/coin_spin" (frames coin_spin_0, _1, ...).</summary>
    public const string Panel = "ui/panel";
    public const string CoinSpin = "ui/coin_spin";

    public static AnimatedSprite PopCoin(GameObject parent, Vector2 from, Vector2 to, Action landed)
    {
        var coin = new GameObject("Coin", parent) { LocalPosition = from };
        var sprite = coin.AddComponent<AnimatedSprite>();
        sprite.DrawOrder = 10;
        sprite.Play(CoinSpin);

        Tween.Position(coin, to, 0.4f, Ease.OutBack)
            .OnComplete(() => Tween.Alpha(sprite, 0, 0.2f).OnComplete(() =>
            {
                coin.Destroy();
                landed();
            }));
        return sprite;
    }

    public static NinePatch PanelBehind(GameObject label)
    {
        var panel = new GameObject("Panel", label);
        panel.AddComponent<UIRect>().Size = new Vector2(300, 120);
        var image = panel.AddComponent<NinePatch>();
        image.Sprite = Panel;
        return image;
    }
}
// </doc:sprites>
