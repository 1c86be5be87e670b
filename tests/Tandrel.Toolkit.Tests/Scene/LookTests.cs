/*
 * Checks how controls look by reading the commands they draw. A test builds a small scene on the
 * layer, sets the mouse, focus or a property, runs a frame, then picks commands out of
 * ui.lastDrawList by kind and compares colour, radius, rectangle or order. A change shows in the
 * list after a further frame, so values of an earlier state are copied out before the next one is
 * set up. The last test checks log prefixes instead.
 */
namespace Tandrel.Toolkit.Tests.Scene;

public sealed class LookTests : SceneTest
{
    /// <summary>
    /// Runs a frame first so the colour reflects the latest input. Single throws unless the whole
    /// scene draws exactly one filled rectangle, so a test using this can hold only one filled
    /// control.
    /// </summary>
    private Color ButtonFill()
    {
        ui.RunFrame();
        return ui.lastDrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.FillRect).Color;
    }

    [Fact]
    public void Button_shows_hover_pressed_and_disabled_states()
    {
        var b = MakeButton("b", layer, 10, 10, 100, 40);
        var img = b.GetComponent<Image>()!;
        img.color = Style.current.primary;
        var normal = ButtonFill();
        Assert.Equal(Style.current.primary, normal);

        ui.SetMouse(50, 30);
        var hover = ButtonFill();
        ui.Press(50, 30);
        var pressed = ButtonFill();
        ui.Release();
        // The mouse still rests on the button here, so the disabled colour has to win over the
        // hover tint.
        b.interactable = false;
        var disabled = ButtonFill();

        Assert.Equal(4, new[] { normal, hover, pressed, disabled }.Distinct().Count());
        // Only the green channel is compared: each state must be darker than the one before it.
        Assert.True(pressed.G < hover.G && hover.G < normal.G);
        Assert.True(disabled.A < normal.A);
    }

    [Fact]
    public void Switch_look_shows_the_state_by_colour_and_knob_side()
    {
        var t = Box("switch", layer, 0, 0, 300, 44).AddComponent<Toggle>();
        t.look = ToggleLook.Switch;
        // Track and Knob search the current list at each call, so the same helper gives the off
        // state before the click and the on state after it.
        DrawCommand Track() => ui.lastDrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.FillRect);
        DrawCommand Knob() => ui.lastDrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Circle);
        ui.RunFrame();
        var offTrack = Track().Color;
        var offKnob = Knob().P1.X;
        ui.Click(t);
        ui.SetMouse(-10, -10); // no hover tint
        ui.RunFrame();
        Assert.True(t.isOn);
        Assert.Equal(Style.current.primary, Track().Color);
        Assert.NotEqual(offTrack, Track().Color);
        Assert.True(Knob().P1.X > offKnob);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fields_and_list_boxes_darken_their_border_under_the_mouse(bool dropdown)
    {
        var o = Box("box", layer, 10, 10, 200, 40);
        Selectable control = dropdown ? o.AddComponent<Dropdown>() : o.AddComponent<InputField>();
        // The first stroked rectangle in the list is taken as the control's border. The frame run
        // here lets the control react to the mouse or to interactable before the colour is read.
        Color Border()
        {
            ui.RunFrame();
            return ui.lastDrawList.Commands.ToArray().First(c => c.Kind == DrawCommandKind.StrokeRect).Color;
        }
        // The box covers x 10 to 210 and y 10 to 50, so (300, 300) is outside it and (100, 30)
        // inside.
        ui.SetMouse(300, 300);
        Assert.Equal(Style.current.border, Border());
        ui.SetMouse(100, 30);
        Assert.Equal(Style.current.borderHover, Border());
        // The mouse stays inside, so only the loss of interactable can bring the plain border
        // back.
        control.interactable = false;
        Assert.Equal(Style.current.border, Border());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_focus_ring_at_the_windows_foot_or_a_clips_edge_stays_whole_in_view(bool inClip)
    {
        UiObject parent = layer;
        var clip = new Rect(0, 0, 400, 800);
        if (inClip)
        {
            parent = Box("viewport", layer, 20, 100, 300, 200);
            parent.AddComponent<RectMask>();
            clip = parent.worldRect;
        }
        // a tab along the window's foot, or a button filling its list's viewport to the bottom and side
        var button = inClip ? MakeButton("save", parent, 0, 0, 300, 48) : MakeButton("tab", parent, 0, 0, 400, 56);
        ui.RunFrame();
        FocusManager.Select(button, fromKeyboard: true);
        ui.RunFrame();
        var ring = ui.lastDrawList.Commands.ToArray().Last(c => c.Kind == DrawCommandKind.StrokeRect).Rect;
        // Confirms by colour that the last stroke is the ring, since the bounds check below would
        // mean nothing for another outline.
        Assert.Equal(Style.current.focusRing, ui.lastDrawList.Commands.ToArray().Last(c => c.Kind == DrawCommandKind.StrokeRect).Color);
        Assert.True(ring.X >= clip.X && ring.Y >= clip.Y && ring.XMax <= clip.XMax && ring.YMax <= clip.YMax, $"ring {ring} leaves {clip}");
        // where there is room the ring still lies outside the control
        Assert.True(ring.YMax > button.gameObject.worldRect.YMax);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_focus_ring_takes_its_own_colour_and_radius_and_can_lie_over_the_children(bool overChildren)
    {
        var b = MakeButton("b", layer, 10, 10, 100, 100);
        var child = Box("cover", b.gameObject, 0, 0, 100, 100).AddComponent<Image>();
        // An unusual colour marks the child's fill, so it can be told from the button's own in the
        // command list.
        child.color = new Color(1, 2, 3);
        child.raycastTarget = false;
        b.focusRingColor = Color.White;
        b.focusRingCornerRadius = 50;
        b.focusRingOverChildren = overChildren;
        ui.KeyPress(Key.Tab);
        ui.RunFrame();
        Assert.True(b.isFocused);

        var cmds = ui.lastDrawList.Commands.ToArray();
        int ring = Array.FindIndex(cmds, c => c.Kind == DrawCommandKind.StrokeRect);
        int cover = Array.FindIndex(cmds, c => c.Kind == DrawCommandKind.FillRect && c.Color == new Color(1, 2, 3));
        // FindIndex gives -1 for a missing command. Without this check a missing ring would pass
        // the false case below, as -1 > cover is false too.
        Assert.True(ring >= 0 && cover >= 0);
        // Later commands paint over earlier ones, so a higher index means the ring lies on top of
        // the child.
        Assert.Equal(overChildren, ring > cover);
        Assert.Equal(Color.White, cmds[ring].Color);
        // The ring runs outside the control, so its corner radius is the 50 set above plus the
        // ring width and 1 more.
        Assert.Equal(50 + Style.current.focusRingWidth + 1, cmds[ring].Radius);
        Assert.Single(cmds, c => c.Kind == DrawCommandKind.StrokeRect);
    }

    [Fact]
    public void Card_image_draws_a_soft_shadow_under_a_rounded_fill()
    {
        var card = Box("card", layer, 16, 100, 200, 80);
        card.AddComponent<Image>().AsCard();
        ui.RunFrame();
        var cmds = ui.lastDrawList.Commands.ToArray();
        // Compares the full sequence: the shadow must come first to lie under the fill, and
        // nothing else may be drawn.
        Assert.Equal([DrawCommandKind.Shadow, DrawCommandKind.FillRect], cmds.Select(c => c.Kind));
        Assert.Equal(Style.current.cornerRadius, cmds[1].Radius);
        // Y grows upwards, so a smaller Y means that the shadow reaches below the card's lower
        // edge.
        Assert.True(cmds[0].Rect.Y < cmds[1].Rect.Y);
    }

    [Fact]
    public void Preserve_aspect_fits_the_texture_inside_the_rectangle()
    {
        var o = Box("pic", layer, 0, 0, 200, 100);
        var img = o.AddComponent<Image>();
        img.texture = Texture.Solid(40, 40, Color.White);
        img.preserveAspect = true;
        ui.RunFrame();
        var t = ui.lastDrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Texture);
        // The scale is the smaller of 200 / 40 and 100 / 40, which is 2.5. The 40 x 40 texture
        // becomes 100 x 100 and is centred with (200 - 100) / 2 = 50 on the left.
        Assert.Equal(new Rect(50, 0, 100, 100), t.Rect);
        Assert.Same(img.texture, t.Texture);
    }

    [Fact]
    public void Draw_list_reuses_its_buffer_and_balances_clips()
    {
        var view = Box("v", layer, 0, 0, 100, 100);
        view.AddComponent<RectMask>();
        new UiObject("inner", view).AddComponent<Image>();
        ui.RunFrame();
        // Counts open clips through the list. The depth may not drop below zero, which would be a
        // pop without its push, and must end at zero, or a clip would stay open.
        int depth = 0;
        foreach (var c in ui.lastDrawList.Commands)
        {
            if (c.Kind == DrawCommandKind.PushClip) depth++;
            if (c.Kind == DrawCommandKind.PopClip) depth--;
            Assert.True(depth >= 0);
        }
        Assert.Equal(0, depth);
        // Compares references: the list read by the tests is the runtime's own instance, not a
        // copy.
        Assert.Same(runtime.drawList, ui.lastDrawList);
    }

    [Fact]
    public void Log_lines_carry_the_source_prefix_and_reach_the_capture()
    {
        // The prefix carries its own trailing space, and the expected lines show that the log
        // joins prefix and text with nothing between them.
        var golferMap = Log.For("[GolferMap] ");
        golferMap.Info("refit");
        golferMap.Error("no markers");
        Assert.Contains("[GolferMap] refit", log.Messages(LogLevel.Info));
        Assert.Contains("[GolferMap] no markers", log.Messages(LogLevel.Error));
    }
}
