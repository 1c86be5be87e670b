using SkiaSharp;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>Builds the shared map's wrapper with the house look: its default area, colours and marker icon.</summary>
public static class GolferMapLayout
{
    public static GolferMap Build(AppScene scene)
    {
        var theme = scene.theme;
        var settings = scene.settings;
        // By default the map covers the areas' content, between the header and the tab bar.
        var safe = scene.AddSafePanel(scene.mapLayer, "MapSafeArea");
        var defaultRect = ScenePieces.Panel(safe, "DefaultMapRect", 0, theme.tabBarHeight, 0, theme.headerHeight);
        defaultRect.AddComponent(new ClearOfTabs { theme = theme });
        var holder = ScenePieces.Panel(scene.mapLayer, "GolferMap");
        return holder.AddComponent(new GolferMap
        {
            defaultRect = defaultRect,
            refreshRate = settings.MapRefreshRate,
            circleFillColor = theme.mapCircleFill,
            circleBorderColor = theme.mapCircleBorder,
            circleBorderWidth = theme.mapCircleBorderWidth,
            makeLocationIcon = () => LocationIcon(theme, Screen.dpiScale),
            debug = settings.MapDebug,
            parent = holder,
        });
    }

    /// <summary>The marker of a request's place: a green disc with a white ring and centre, 28 logical pixels.</summary>
    public static Texture LocationIcon(Theme theme, float dpiScale)
    {
        var size = (int)MathF.Ceiling(28 * Math.Max(dpiScale, 1));
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            float c = size / 2f, r = size / 2f;
            using var paint = new SKPaint { IsAntialias = true };
            paint.Color = new SKColor(0, 0, 0, 60);
            canvas.DrawCircle(c, c + r * 0.06f, r * 0.94f, paint);
            paint.Color = SKColors.White;
            canvas.DrawCircle(c, c, r * 0.88f, paint);
            var p = theme.primary;
            paint.Color = new SKColor(p.R, p.G, p.B, p.A);
            canvas.DrawCircle(c, c, r * 0.68f, paint);
            paint.Color = SKColors.White;
            canvas.DrawCircle(c, c, r * 0.26f, paint);
        }
        return new Texture(size, size, bitmap.Bytes) { Name = "map marker" };
    }
}
