/*
 * Assembles the map tab in code and joins its parts through events. BuildTab stacks rows upwards
 * from the bottom edge, hangs others from the top, and leaves the map the space between. It calls
 * BuildPanel for the request popup and RequestFormLayout.RadiusControls for a slider that the
 * screen and the viewer share. The viewer comes last because it needs that slider, the hint and
 * the popup. RequestIcon is handed to it as a factory, so no pin is drawn during the build.
 */
using System.Numerics;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>
/// Builds the map tab: the address search on top, the choice of the point, the map area, the request panel
/// strip under it, the radius and the animated create-request button; and the requests layer wired to it.
/// </summary>
public static class SeekAGolferLayout
{
    private const float RowGap = 8, PlacePickerHeight = 52, SegmentsHeight = 44, RadiusRowHeight = 40, PanelHeight = 186;

    /// <summary>
    /// Needs a screen whose screenObject already exists. The radius limits are copied to the screen
    /// first, because the label text, the slider and the viewer below read them from there.
    /// </summary>
    public static NearbyRequestsViewer BuildTab(SeekAGolferScreen screen, GolferMap map, RequestFormSettings radii)
    {
        var t = Theme.current;
        float pad = t.padding;
        var root = screen.screenObject!;
        screen.map = map;
        screen.minRadius = radii.MinRadius;
        screen.maxRadius = radii.MaxRadius;
        screen.defaultRadius = radii.DefaultRadius;
        // Reserves the button's full open height, so the radius row stays put while the button
        // grows.
        float buttonBlock = Kit.ButtonHeight + RowGap;

        // bottom: the animated create-request button, the radius over it
        var buttonHolder = new UiObject("CreateRequestHolder", root);
        buttonHolder.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        // Both offsets have the same y, which gives the holder no height at first.
        // SeekAGolferButton then moves only the top edge, from pad up to pad + Kit.ButtonHeight.
        buttonHolder.offsetMin = new Vector2(pad, pad);
        buttonHolder.offsetMax = new Vector2(-pad, pad);
        var create = Kit.Button(buttonHolder, "CreateRequestButton", "Request partners here", glyph: "plus");
        create.gameObject.Stretch();
        create.onClick.AddListener(screen.CreateRequest);
        var grow = root.AddComponent(new SeekAGolferButton
        {
            buttonRect = buttonHolder,
            buttonCloseHeight = pad,
            buttonOpenHeight = pad + Kit.ButtonHeight,
            circleCloseHeight = 0,
            circleOpenHeight = 0,
            openRate = 4,
        });
        grow.state = 0;
        // the button grows into view each time the tab opens
        screen.onOpened.AddListener(() =>
        {
            // Going back to 0 matters from the second opening on: the state would still be 1,
            // equal to its target, and Step would return without moving. SetOpen only sets the
            // target; Update does the growing.
            grow.state = 0;
            grow.SetOpen(true);
        });

        var radiusRow = new UiObject("RadiusRow", root);
        radiusRow.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        radiusRow.offsetMin = new Vector2(pad, pad + buttonBlock);
        radiusRow.offsetMax = new Vector2(-pad, pad + buttonBlock + RadiusRowHeight);
        var (radiusLabel, slider) = RequestFormLayout.RadiusControls(radiusRow, t, SeekAGolferScreen.RangeText(screen.defaultRadius));
        (screen.radiuslabel, screen.radiusSlider) = (radiusLabel, slider);
        // Must follow the assignment of screen.radiusSlider. It also precedes both onValueChanged
        // listeners, so a value set here reaches neither of them.
        screen.ApplyRadiusLimits();
        slider.onValueChanged.AddListener(screen.RadiusChanged);

        // the panel strip: a hint (or the words for no requests) until a marker is tapped
        float panelBottom = pad + buttonBlock + RadiusRowHeight + RowGap;
        // The hint card and the request panel both fill this strip. The panel is added second and
        // starts inactive, so the hint shows until a request is set.
        var strip = new UiObject("PanelStrip", root);
        strip.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        strip.offsetMin = new Vector2(pad, panelBottom);
        strip.offsetMax = new Vector2(-pad, panelBottom + PanelHeight);
        var hintCard = Kit.Card(strip, "Hint");
        hintCard.Stretch();
        var hint = Kit.Paragraph(hintCard, "HintText", "Tap a marker to see its request.", t.fontSizeBody, bold: false, t.textSecondary);
        var popup = BuildPanel(strip, screen);

        // top: the address search and the choice of the point
        var choiceRow = new UiObject("PointChoiceRow", root);
        choiceRow.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        choiceRow.pivot = new Vector2(0.5f, 1);
        choiceRow.sizeDelta = new Vector2(-2 * pad, SegmentsHeight);
        choiceRow.anchoredPosition = new Vector2(0, -(pad + PlacePickerHeight + RowGap));
        choiceRow.AddComponent<VerticalLayoutGroup>();
        var choice = Kit.Segments(choiceRow, "PointChoice", "A point I choose", "My position");
        (screen.otherLocationToggle, screen.userLocationToggle) = (choice[0], choice[1]);

        // the map between them
        var area = new UiObject("MapRect", root);
        Kit.Paint(area.AddComponent<Image>(), t.border, t.controlCornerRadius).raycastTarget = false;
        // Insets run left, bottom, right, top. The top one is pad + 112: search 52, gap 8,
        // segments 44, gap 8. A changed row height must be carried through here, or the map
        // overlaps its neighbours.
        area.Stretch(pad, panelBottom + PanelHeight + RowGap, pad, pad + PlacePickerHeight + RowGap + SegmentsHeight + RowGap);
        area.AddComponent(new GolferMapRect { golferMap = map });
        screen.mapRect = area;

        // Added after the other children of root so that the search panel hangs over them.
        var searchHolder = ScenePieces.Panel(root, "Search", pad, 0, pad, pad);
        screen.placePicker = PickerLayout.BuildPlacePicker(searchHolder);
        screen.placePicker.onPlacePicked.AddListener(screen.PlacePicked);

        // the requests layer: same slider, its own outline, reloads on open, on a move and after an accept
        var viewer = root.AddComponent(new NearbyRequestsViewer
        {
            golferMap = map,
            seekAGolferScreen = screen,
            radiusSlider = slider,
            radiuslabel = screen.radiuslabel,
            makeNearbyIcon = () => RequestIcon(t, Screen.dpiScale),
            circleFillColor = new Color(0, 0, 0, 0),
            circleBorderColor = t.primary,
            circleBorderWidth = 1,
            minRadius = screen.minRadius,
            maxRadius = screen.maxRadius,
            defaultRadius = screen.defaultRadius,
            popup = popup,
            emptyLabel = hint,
        });
        // The slider calls for a redraw, while opening the tab, moving the point and a successful
        // accept call RefreshNearbyMarkers.
        slider.onValueChanged.AddListener(_ => viewer.RedrawCurrentMarkers());
        screen.onOpened.AddListener(viewer.RefreshNearbyMarkers);
        screen.onPointMoved.AddListener(viewer.RefreshNearbyMarkers);
        popup.onAccepted.AddListener(viewer.RefreshNearbyMarkers);
        screen.onMarkerTapped.AddListener(viewer.MarkerClicked);
        screen.onMapTapped.AddListener(viewer.MapClicked);
        return viewer;
    }

    // The panel of one request: club, players, dates, time, comment; close and accept.
    private static RequestMarkerPopup BuildPanel(UiObject strip, SeekAGolferScreen screen)
    {
        var t = Theme.current;
        var card = Kit.Card(strip, "RequestPanel");
        card.Stretch();
        card.GetComponent<VerticalLayoutGroup>()!.spacing = 2;
        var location = Kit.Paragraph(card, "Location", "", t.fontSizeTitle, bold: true, t.text);
        // The club name is text typed by a golfer, so tags in it appear as written instead of
        // styling the label. The comment label below follows the same rule.
        location.richText = false;
        var players = Kit.Paragraph(card, "TotalPlayers", "", t.fontSizeBody - 1, bold: false, t.text);
        var date = Kit.Paragraph(card, "Date", "", t.fontSizeBody - 1, bold: false, t.text);
        var time = Kit.Paragraph(card, "Time", "", t.fontSizeBody - 1, bold: false, t.text);
        var comment = Kit.Paragraph(card, "Comment", "", t.fontSizeBody - 1, bold: false, t.textSecondary);
        comment.richText = false;

        var buttons = new UiObject("Buttons", card);
        buttons.AddComponent<LayoutElement>().preferredHeight = Kit.TextButtonHeight + 6;
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.spacing = t.spacing;
        row.childAlignment = Alignment.Right;
        row.childControlWidth = true;
        row.childControlHeight = true;
        // Without forced expansion the two buttons keep their preferred widths, 96 and 110, and
        // sit at the right.
        row.childForceExpandWidth = false;
        var close = Kit.Button(buttons, "CloseButton", "Close", ButtonKind.Text, height: Kit.TextButtonHeight);
        close.GetComponent<LayoutElement>()!.preferredWidth = 96;
        var accept = Kit.Button(buttons, "AcceptButton", "Accept", ButtonKind.Primary, height: Kit.TextButtonHeight);
        accept.GetComponent<LayoutElement>()!.preferredWidth = 110;

        // The popup lives on the card it shows and hides: setting request activates target, and
        // Close sets it to null. The time label is also timeObject, so a request without times
        // drops that line.
        var popup = card.AddComponent(new RequestMarkerPopup
        {
            target = card,
            locationText = location,
            totalPlayersText = players,
            dateText = date,
            timeText = time,
            timeObject = time.gameObject,
            commentText = comment,
            seekAGolferScreen = screen,
        });
        close.onClick.AddListener(popup.Close);
        accept.onClick.AddListener(popup.AcceptRequest);
        card.SetActive(false);
        return popup;
    }

    /// <summary>A request's pin: a primary-coloured drop with a white dot, its tip at the bottom, 30 by 40 logical pixels.</summary>
    public static Texture RequestIcon(Theme theme, float dpiScale)
    {
        // Scales below 1 count as 1, so the pin is at least 30 by 40 pixels; a scale of 1.5 gives
        // 45 by 60.
        float s = Math.Max(dpiScale, 1);
        int w = (int)MathF.Ceiling(30 * s), h = (int)MathF.Ceiling(40 * s);
        var info = new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        using var bitmap = new SkiaSharp.SKBitmap(info);
        using (var canvas = new SkiaSharp.SKCanvas(bitmap))
        {
            canvas.Clear(SkiaSharp.SKColors.Transparent);
            // The radius stops s short of the edge to leave room for the outer half of the
            // outline. At scale 1, cx is 15 and r is 14.
            float cx = w / 2f, r = w / 2f - s;
            using var paint = new SkiaSharp.SKPaint { IsAntialias = true };
            using var path = new SkiaSharp.SKPath();
            path.MoveTo(cx, h - s);
            path.LineTo(cx - r * 0.75f, r * 1.55f);
            // Sweeps clockwise from 145 degrees (lower left) over the top to 35 degrees (lower
            // right). Passing false continues the contour begun at the tip, so Close draws the
            // right side back to it.
            path.ArcTo(new SkiaSharp.SKRect(cx - r, s, cx + r, s + 2 * r), 145, 250, false);
            path.Close();
            paint.Color = SkiaSharp.SKColors.White;
            paint.Style = SkiaSharp.SKPaintStyle.Stroke;
            paint.StrokeWidth = 2 * s;
            // The outline goes first: the fill then covers its inner half and leaves a white rim s
            // wide.
            canvas.DrawPath(path, paint);
            var p = theme.primaryDark;
            paint.Style = SkiaSharp.SKPaintStyle.Fill;
            paint.Color = new SkiaSharp.SKColor(p.R, p.G, p.B, 255);
            canvas.DrawPath(path, paint);
            paint.Color = SkiaSharp.SKColors.White;
            canvas.DrawCircle(cx, s + r, r * 0.38f, paint);
        }
        // Bytes returns a managed copy of the pixels, so the texture outlives the bitmap disposed
        // on return.
        return new Texture(w, h, bitmap.Bytes) { Name = "request marker" };
    }
}
