using Platform;

namespace MobileServices.Ads;

/// <summary>Where ads go on the canvas (canvas units; multiply by the interface scale for pixels).</summary>
public static class AdLayout
{
    public const float BannerWidth = 320, BannerHeight = 50;
    public const float RectangleWidth = 300, RectangleHeight = 250;
    public const float CloseSize = 60, CloseMargin = 28;

    /// <summary>A full-width banner's height: 32 on short screens, 50 up to 720 tall, 90 above.</summary>
    public static float FullWidthHeight(float canvasHeight) => canvasHeight <= 400 ? 32 : canvasHeight <= 720 ? 50 : 90;

    public static RectF Banner(AdSize size, AdPosition position, RectF canvas)
    {
        var (w, h) = size switch
        {
            AdSize.FullWidth => (canvas.W, FullWidthHeight(canvas.H)),
            AdSize.MediumRectangle => (RectangleWidth, RectangleHeight),
            _ => (BannerWidth, BannerHeight),
        };
        float x = position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => canvas.X,
            AdPosition.TopRight or AdPosition.BottomRight => canvas.Right - w,
            _ => canvas.X + (canvas.W - w) / 2,
        };
        bool top = position is AdPosition.TopLeft or AdPosition.TopCenter or AdPosition.TopRight;
        float y = top ? canvas.Y : canvas.Bottom - h;
        return new RectF(x, y, w, h);
    }

    /// <summary>The close control of a full-screen ad, in the top right corner.</summary>
    public static RectF CloseButton(RectF canvas) =>
        new(canvas.Right - CloseMargin - CloseSize, canvas.Y + CloseMargin, CloseSize, CloseSize);
}
