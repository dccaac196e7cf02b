using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;

namespace Velmora.Ads;

public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
}

public enum BannerSize
{
    Standard = 0,
    Large = 1,
    MediumRectangular = 2,
    Smart = 3,
}

public static class BannerSizeExtensions
{
    /// <summary>Screen pixels per point: dpi / 160, or 1 when the dpi is unknown.</summary>
    public static float PointsToPixels => Screen.Dpi > 0 ? Screen.Dpi / 160f : 1f;

    public static (int Width, int Height) SizeInPoints(this BannerSize size) => size switch
    {
        BannerSize.Standard => (320, 50),
        BannerSize.Large => (320, 90),
        BannerSize.MediumRectangular => (300, 250),
        _ => 720 * PointsToPixels >= Screen.Width ? (320, 50) : (728, 90),
    };
}

/// <summary>
/// A banner's place on screen. No ad network serves the desktop, so the banner is the strip it would take: the
/// screens that show one keep that room while it is shown.
/// </summary>
public sealed class ShowBanner : Component
{
    public BannerPosition BannerPosition { get; set; } = BannerPosition.Bottom;
    public BannerSize BannerSize { get; set; } = BannerSize.Standard;

    public bool IsShown => Enabled && SceneObject.ActiveSelf;

    public event Action<ShowBanner>? Changed;

    public void Show()
    {
        Enabled = true;
        SceneObject.SetActive(true);
        Changed?.Invoke(this);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        Changed?.Invoke(this);
    }
}
