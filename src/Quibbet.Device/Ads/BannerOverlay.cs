using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Device.Ads;

/// <summary>
/// The banner strip along the bottom (or top) of the screen; not modal: it takes only its own area.
/// It is 112 units high on the scale the game's canvases use (the 720 x 1280 field fitted inside the
/// window), so the game can keep its controls above it on any window shape.
/// </summary>
internal sealed class BannerOverlay : Overlay
{
    private const float Height = 112;

    public static BannerOverlay Create(BannerPosition position)
    {
        var o = new BannerOverlay { Kind = "banner", Title = "Banner", Modal = false };
        var root = OverlayBuilder.Root("DeviceOverlay_banner");
        var strip = root.CreateChild("Banner");
        var rt = strip.rectTransform!;
        float y = position == BannerPosition.Top ? 1 : 0;
        rt.anchorMin = new Vector2(0, y);
        rt.anchorMax = new Vector2(1, y);
        rt.pivot = new Vector2(0.5f, y);
        rt.sizeDelta = new Vector2(0, Height);
        var img = strip.AddComponent<Image>();
        var picture = Runtime.Current.Resources.LoadIfPresent<Sprite>("Img/Device/ad_banner");
        if (picture != null)
        {
            // The picture keeps its shape in the middle of a wide window; each side runs on in the colour of its edge.
            img.color = new Color(0, 0, 0, 0);
            Side(strip, "BannerLeft", 0, new Color(1f, 0.957f, 0.839f, 1f));
            Side(strip, "BannerRight", 0.5f, new Color(1f, 0.878f, 0.690f, 1f));
            var ad = strip.CreateChild("BannerAd");
            var adRt = ad.rectTransform!;
            adRt.anchorMin = adRt.anchorMax = new Vector2(0.5f, 0.5f);
            adRt.sizeDelta = new Vector2(OverlayBuilder.Reference.X, Height);
            ad.AddComponent<Image>().sprite = picture;
        }
        else img.color = new Color(0.95f, 0.8f, 0.2f, 1f);
        o.Root = root;
        return o;
    }

    private static void Side(SceneObject strip, string name, float from, Color color)
    {
        var rt = strip.CreateChild(name).rectTransform!;
        rt.anchorMin = new Vector2(from, 0);
        rt.anchorMax = new Vector2(from + 0.5f, 1);
        rt.sizeDelta = Vector2.Zero;
        rt.sceneObject.AddComponent<Image>().color = color;
    }
}
