using System.Numerics;
using Tandrel.App.Controls;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The membership card over the golfer area: a page as large as the area (light grey, with its own header)
/// holding a club-green card with rounded corners and a soft shadow — the brand line, the club's name, the
/// golfer's name in large type and a row of club number, membership number, expiry and handicap — with a hint
/// and a button below. Horizontal swipes of the scene's swipe manager move it; a card button in the golfer
/// area's header brings it back.
/// </summary>
public static class MembershipLayout
{
    /// <summary>Width over height of the card (a bank card's proportions).</summary>
    public const float CardAspect = 1.586f;
    public const float CardPadding = 20;
    /// <summary>Type sizes of the golfer's and the club's names; long names shrink down to the smaller size, then end in "…".</summary>
    public const float NameSize = 26, NameMinSize = 18, ClubNameSize = 17, ClubNameMinSize = 13;
    /// <summary>The card's greatest width; in a wider window it stays this wide, centred.</summary>
    public const float CardMaxWidth = 420;

    /// <summary>Builds the card on top of the golfer area's canvas and binds it to the scene's swipes.</summary>
    public static MembershipScreen Build(AreaView golferArea, SwipeManager swipes, float changeRate)
    {
        var t = Theme.current;
        var canvas = golferArea.view.canvas;

        var area = new UiObject("MembershipCard", canvas);
        area.Stretch();
        // takes the clicks meant for the screens it covers; an edge to the page while it slides
        Kit.Surface(area, t.background, shadow: t.slidingPageShadow);
        Kit.AreaHeader(area, "Membership Card");
        // while the card is on screen, Tab stays on it: the tabs and buttons it covers cannot be reached
        area.AddComponent<FocusScope>();
        area.AddComponent<DropFocusBelow>();

        var card = new UiObject("Card", area);
        card.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        card.pivot = new Vector2(0.5f, 1);
        card.offsetMin = new Vector2(t.padding, 0);
        card.offsetMax = new Vector2(-t.padding, -(t.headerHeight + 28));
        // in a wide window the card keeps a card's size, centred
        var width = card.AddComponent<CentredMaxWidth>();
        width.maxWidth = CardMaxWidth;
        width.minInset = t.padding;
        var shape = card.AddComponent<KeepAspect>();
        shape.aspect = CardAspect;
        // the gold rule's foot, a gap, then the name and the band
        shape.minHeight = CardPadding + 67 + 6 + 36 + 14 + BandHeight;
        Kit.Surface(card, t.primary, t.membershipCardCornerRadius, t.membershipCardShadow).raycastTarget = false;

        BuildBand(card, t);
        card.AddComponent<ContourPattern>().color = Color.White.WithAlpha(20);

        // Brand line: the mark and name on the left, the card's kind on the right.
        var mark = ScenePieces.Glyph(card, "Mark", "golf", 22, t.gold);
        mark.gameObject.Place(new Vector2(0, 1), new Vector2(24, 24), new Vector2(CardPadding - 2, -CardPadding + 2));
        var brand = CardText(card, "Brand", "TANDREL", 14, true, Color.White);
        Row(brand.gameObject, CardPadding + 28, top: CardPadding, height: 22);
        var kind = CardText(card, "Kind", "GOLF MEMBERSHIP", 11, true, Color.White.WithAlpha(170), Alignment.Right);
        Row(kind.gameObject, CardPadding, top: CardPadding + 2, height: 20);

        var screen = new MembershipScreen { cardArea = area, changeRate = changeRate };

        // The club section: club name under the brand line and the row of numbers on the band.
        var details = ScenePieces.Panel(card, "MembershipDetails");
        screen.membershipDetails = details;
        screen.clubName = CardText(details, "ClubName", "", ClubNameSize, true, Color.White);
        screen.clubName.gameObject.AddComponent(new ShrinkToFit { label = screen.clubName, maxSize = ClubNameSize, minSize = ClubNameMinSize });
        Row(screen.clubName.gameObject, CardPadding, top: CardPadding + 34, height: 24);
        var rule = new UiObject("GoldRule", details);
        rule.Place(new Vector2(0, 1), new Vector2(36, 3), new Vector2(CardPadding, -(CardPadding + 64)));
        Kit.Pill(Kit.Paint(rule.AddComponent<Image>(), t.gold), 3).raycastTarget = false;

        var fields = ScenePieces.Panel(details, "Numbers", CardPadding, 12, CardPadding, 0);
        fields.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        fields.pivot = new Vector2(0.5f, 0);
        fields.offsetMin = new Vector2(CardPadding, 12);
        fields.offsetMax = new Vector2(-CardPadding, 12 + 40);
        // shares of the band as wide as the longest of caption and value need (a whole "HANDICAP" at 420 px)
        screen.clubNumber = Field(fields, "ClubNumber", "CLUB NO.", 0f, 0.22f);
        screen.memberNumber = Field(fields, "MemberNumber", "MEMBER NO.", 0.22f, 0.49f);
        screen.expiryDate = Field(fields, "Expiry", "EXPIRES", 0.49f, 0.79f);
        screen.handicapField = Field(fields, "Handicap", "HANDICAP", 0.79f, 1f);

        // Without a club: the face says so where the club name stands, and the band says how to add one.
        var noClub = ScenePieces.Panel(card, "NoClubFace");
        noClub.SetActive(false);
        screen.noClubFace = noClub;
        var noClubTitle = CardText(noClub, "NoClubTitle", MembershipScreen.NoClubTitle, ClubNameSize, true, Color.White.WithAlpha(220));
        Row(noClubTitle.gameObject, CardPadding, top: CardPadding + 34, height: 24);
        var howTo = CardText(noClub, "NoClubHowTo", MembershipScreen.NoClubHowTo, t.fontSizeCaption + 1, false, Color.White.WithAlpha(210));
        howTo.gameObject.AddComponent(new ShrinkToFit { label = howTo, maxSize = t.fontSizeCaption + 1, minSize = t.fontSizeCaption - 2 });
        var howToRow = howTo.gameObject;
        howToRow.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        howToRow.pivot = new Vector2(0.5f, 0);
        howToRow.offsetMin = new Vector2(CardPadding, 20);
        howToRow.offsetMax = new Vector2(-CardPadding, 20 + 24);

        // The golfer's name, large, above the band.
        screen.nameField = CardText(card, "Name", "", NameSize, true, Color.White);
        var name = screen.nameField.gameObject;
        name.AddComponent(new ShrinkToFit { label = screen.nameField, maxSize = NameSize, minSize = NameMinSize });
        name.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        name.pivot = new Vector2(0.5f, 0);
        name.offsetMin = new Vector2(CardPadding, BandHeight + 14);
        name.offsetMax = new Vector2(-CardPadding, BandHeight + 14 + 36);

        BuildBelowCard(area, card, screen, t);

        canvas.AddComponent(screen);
        swipes.onHorizontalSwipe.AddListener(direction =>
        {
            if (SwipeIsForCard(canvas, swipes.fingerDown)) screen.OnSwipe(direction);
        });
        canvas.AddComponent(new ArrowKeysSwipe { card = screen });
        BuildHeaderButton(golferArea, screen);
        return screen;
    }

    private const float BandHeight = 64;

    // A darker band along the bottom of the card that carries the numbers: a rounded rectangle for the
    // bottom corners and a square one over its top corners.
    private static void BuildBand(UiObject card, Theme t)
    {
        var band = ScenePieces.BottomStrip(card, "Band", BandHeight);
        Kit.Surface(band, t.primaryDark, t.membershipCardCornerRadius).raycastTarget = false;
        var upper = ScenePieces.Panel(band, "BandTop", 0, t.membershipCardCornerRadius, 0, 0);
        var square = upper.AddComponent<Image>();
        square.color = t.primaryDark;
        square.raycastTarget = false;
    }

    private static void BuildBelowCard(UiObject area, UiObject card, MembershipScreen screen, Theme t)
    {
        var below = new UiObject("BelowCard", area);
        var follow = below.AddComponent<FollowBelow>();
        follow.above = card;
        follow.maxWidth = CardMaxWidth + 2 * t.padding;
        var stack = below.AddComponent<VerticalLayoutGroup>();
        stack.spacing = t.spacing;
        stack.padding = new Padding(t.padding, t.padding, 18, 0);
        stack.childAlignment = Alignment.Top;

        var hint = ScenePieces.Text(below, "Hint", MembershipScreen.WithClubHint,
            t.fontSizeCaption + 1, color: t.textSecondary, alignment: Alignment.Center, wrap: true);
        hint.overflow = TextOverflow.Overflow;
        screen.hintLabel = hint;

        var arrows = new UiObject("Arrows", below);
        arrows.AddComponent<LayoutElement>().preferredHeight = 28;
        var left = ScenePieces.Glyph(arrows, "Left", "chevron-left", 20, t.placeholder);
        left.gameObject.Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24), new Vector2(-22, 0));
        var dot = ScenePieces.Glyph(arrows, "Card", "id-badge", 20, t.primary);
        dot.gameObject.Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24), Vector2.Zero);
        var right = ScenePieces.Glyph(arrows, "Right", "chevron-right", 20, t.placeholder);
        right.gameObject.Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24), new Vector2(22, 0));

        var gap = new UiObject("Gap", below);
        gap.AddComponent<LayoutElement>().preferredHeight = 6;

        Kit.Button(below, "ContinueButton", "Continue").onClick.AddListener(screen.Close);
    }

    // A card button at the right of the golfer area's header slides the card back in.
    private static void BuildHeaderButton(AreaView golferArea, MembershipScreen screen)
    {
        var header = golferArea.view.titleLabel.gameObject.parent!;
        var t = Theme.current;
        Kit.HeaderIconButton(header, "MembershipButton", "id-badge", t.onPrimary, new Vector2(1, 0.5f), new Vector2(-6, 0))
            .onClick.AddListener(screen.Open);
        // Keep the title clear of the button.
        golferArea.view.titleLabel.gameObject.Stretch(52, 0, 52, 0);
    }

    private static Label CardText(UiObject parent, string name, string text, float size, bool bold, Color color, Alignment alignment = Alignment.Left)
    {
        var label = ScenePieces.Text(parent, name, text, size, bold, color, alignment);
        label.richText = false;   // names and club names are shown as typed
        return label;
    }

    private static void Row(UiObject o, float left, float top, float height, float right = CardPadding)
    {
        o.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        o.pivot = new Vector2(0.5f, 1);
        o.offsetMin = new Vector2(left, 0);
        o.offsetMax = new Vector2(-right, -top);
        o.sizeDelta = new Vector2(o.sizeDelta.X, height);
    }

    // One number on the band: a small caption over the value, between two fractions of the row's width.
    private static Label Field(UiObject row, string name, string caption, float from, float to)
    {
        var cell = new UiObject(name, row);
        cell.SetAnchors(new Vector2(from, 0), new Vector2(to, 1));
        cell.offsetMin = Vector2.Zero;
        cell.offsetMax = new Vector2(-4, 0);
        var captionLabel = CardText(cell, "Caption", caption, 11, true, Color.White.WithAlpha(185));
        captionLabel.gameObject.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        captionLabel.gameObject.pivot = new Vector2(0.5f, 1);
        captionLabel.gameObject.offsetMin = Vector2.Zero;
        captionLabel.gameObject.offsetMax = Vector2.Zero;
        captionLabel.gameObject.sizeDelta = new Vector2(0, 16);
        var value = CardText(cell, "Value", "", 15, true, Color.White);
        value.gameObject.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        value.gameObject.pivot = new Vector2(0.5f, 0);
        value.gameObject.offsetMin = Vector2.Zero;
        value.gameObject.offsetMax = Vector2.Zero;
        value.gameObject.sizeDelta = new Vector2(0, 22);
        return value;
    }

    /// <summary>
    /// Whether a swipe that began at <paramref name="pressedAt"/> moves the card: only while the golfer area is
    /// what the user sees (shown, no pop-up or dialog over it, nothing locked), and only when the press began on
    /// the area itself and not on a control that takes sideways drags (a slider, a text field, a map, a sideways
    /// list).
    /// </summary>
    internal static bool SwipeIsForCard(UiObject golferCanvas, Vector2 pressedAt)
    {
        if (!golferCanvas.activeInHierarchy || CoveredOrLocked()) return false;
        var hit = UiRuntime.Current?.HitTest(pressedAt);
        if (hit == null || !golferCanvas.IsAncestorOf(hit)) return false;
        for (var o = hit; o != null && o != golferCanvas; o = o.parent)
            foreach (var c in o.components)
                if (c.enabled && c is IDragHandler && c is not ScrollList { horizontal: false }) return false;
        return true;
    }

    // A pop-up or an in-window dialog lies over the golfer area, or the interface is locked.
    private static bool CoveredOrLocked() =>
        Spine.PopUps.PopUpScreen.currentlyOpen != null || PopUpLayout.DialogShown() || Spine.Messages.LockScreen.locked;

    /// <summary>
    /// The arrow keys Left and Right act as swipes on the card while the golfer area is shown, as long as no
    /// control has the focus, no pop-up or dialog lies over it and nothing is locked.
    /// </summary>
    internal sealed class ArrowKeysSwipe : Component
    {
        public MembershipScreen? card;

        protected override void Update()
        {
            if (card == null || FocusManager.selected != null || CoveredOrLocked()) return;
            if (Input.GetKeyDown(Key.Left)) card.OnSwipe(SwipeDirection.Left);
            else if (Input.GetKeyDown(Key.Right)) card.OnSwipe(SwipeDirection.Right);
        }
    }

    /// <summary>When its object comes on screen, takes the keyboard focus from any control outside it (one it now covers).</summary>
    internal sealed class DropFocusBelow : Component
    {
        protected override void OnEnable()
        {
            var focused = FocusManager.selectedObject;
            if (focused != null && !gameObject.IsAncestorOf(focused)) FocusManager.Select(null);
        }
    }

    /// <summary>
    /// Sets its one-line label's type size to the largest from <see cref="maxSize"/> down to <see cref="minSize"/> at
    /// which the text fits the label's width; a text too long even at the smallest size ends in "…".
    /// </summary>
    internal sealed class ShrinkToFit : Component
    {
        public Label? label;
        public float maxSize = 26;
        public float minSize = 18;
        private string? fittedText;
        private float fittedWidth = -1;

        protected override void LateUpdate() => Fit();

        public void Fit()
        {
            if (label == null) return;
            float width = gameObject.worldRect.Width;
            if (label.text == fittedText && width == fittedWidth) return;
            fittedText = label.text;
            fittedWidth = width;
            float size = maxSize;
            label.fontSize = size;
            while (size > minSize && label.PreferredWidth() > width)
            {
                size = MathF.Max(minSize, size - 1);
                label.fontSize = size;
            }
        }
    }

    /// <summary>Keeps the object's height at its width over <see cref="aspect"/>, up to a share of the parent's height.</summary>
    internal sealed class KeepAspect : Component
    {
        public float aspect = CardAspect;
        public float maxShareOfParent = 0.45f;
        public float minHeight;

        protected override void Awake() => Fit();
        protected override void LateUpdate() => Fit();

        public void Fit()
        {
            var o = gameObject;
            float width = o.worldRect.Width;
            // never so short that the golfer's name reaches up to the club's name
            float height = MathF.Max(minHeight, MathF.Min(width / aspect, o.parentWorldRect.Height * maxShareOfParent));
            if (MathF.Abs(o.sizeDelta.Y - height) > 0.01f) o.sizeDelta = new Vector2(o.sizeDelta.X, height);
        }
    }

    /// <summary>Pins a top-anchored object just below another one, as wide as its parent up to <see cref="maxWidth"/>, centred.</summary>
    internal sealed class FollowBelow : Component
    {
        public UiObject? above;
        public float maxWidth = float.MaxValue;

        protected override void Awake() => Fit();
        protected override void LateUpdate() => Fit();

        private void Fit()
        {
            if (above == null) return;
            var o = gameObject;
            var parent = o.parentWorldRect;
            float top = parent.Y + parent.Height - above.worldRect.Y;   // distance from the parent's top to the card's bottom
            o.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            o.pivot = new Vector2(0.5f, 1);
            o.anchoredPosition = new Vector2(0, -top);
            o.sizeDelta = new Vector2(-MathF.Max(0, parent.Width - maxWidth), MathF.Max(0, parent.Height - top));
        }
    }

    /// <summary>Faint contour lines, like those of a green on a course plan, in the card's right half.</summary>
    internal sealed class ContourPattern : Graphic
    {
        public ContourPattern() => raycastTarget = false;

        public override void Draw(DrawList list, Rect rect, float alpha)
        {
            var c = color.MultiplyAlpha(alpha);
            // Centre near the right edge, half-way up the part above the band; rings stay inside the card.
            var centre = new Vector2(rect.X + rect.Width * 0.80f, rect.Y + BandHeight + (rect.Height - BandHeight) * 0.5f);
            float room = MathF.Min(rect.X + rect.Width - centre.X, rect.Y + rect.Height - centre.Y) - 6;
            for (int i = 1; i <= 5; i++)
            {
                float r = room * i / 5f;
                if (r <= 2) continue;
                list.Arc(centre, r, 1.5f, 0, 360, c);
            }
            list.Circle(centre, MathF.Max(2, room / 10f), c.WithAlpha((byte)Math.Min(255, c.A * 3)));
        }
    }
}
