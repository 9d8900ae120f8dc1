/*
 * Drives the user interface through a headless host and checks who gets clicks and keys, where
 * things are laid out and what is drawn. A test builds scene objects, passes them to Show, then
 * uses host calls such as Click, ClickAt, Type and Press, and reads the clicks list, screen
 * rectangles or draw commands. Click looks for a widget by name or text and throws if it cannot be
 * reached, while ClickAt presses a point whatever lies there. State changed straight from a test
 * shows in the draw list after another Step.
 */
using System.Numerics;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Engine.Testing;
using PairMint.Engine.UI;

namespace PairMint.Engine.Tests;

public sealed class UiTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Names in the order the clicks arrived, so a test can check both who was clicked and how
    /// often.
    /// </summary>
    private readonly List<string> clicks = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The listener logs the object's name, not its caption: a button named "BottomBar" with the
    /// text "Menu" is clicked as "Menu" and logged as "BottomBar".
    /// </summary>
    private SceneObject ButtonObject(string name, Layout layout, string? text = null)
    {
        var b = new Button { Text = text };
        b.OnClick.AddListener(() => clicks.Add(name));
        return new SceneObject(name) { Layout = layout, Controllers = { b } };
    }

    /// <summary>
    /// Root order matters: with equal sort orders, a later root lies above an earlier one.
    /// </summary>
    private void Show(params SceneObject[] roots)
    {
        host.Register("S", s => s.Add(roots));
        host.Start("S");
    }

    [Fact]
    public void A_click_reaches_the_topmost_widget_that_takes_it()
    {
        // The two overlap from x 150 to 300 and y 110 to 180, where Over wins because it comes
        // later.
        var under = ButtonObject("Under", Layout.At(100, 100, 200, 80));
        var over = ButtonObject("Over", Layout.At(150, 110, 200, 80));
        Show(under, over);
        host.ClickAt(new Vector2(160, 120)); // inside both
        host.ClickAt(new Vector2(110, 105)); // only under
        Assert.Equal(["Over", "Under"], clicks);
    }

    /// <summary>Frames of pointer input: (pressed, released, held at the end of the frame) on one point.</summary>
    public static TheoryData<string, (bool Pressed, bool Released, bool Down)[], string[]> PressesWithinFrames => new()
    {
        { "press and release in one frame", [(true, true, false)], ["A"] },
        { "press, then release a frame later", [(true, false, true), (false, true, false)], ["A"] },
        // Released, then pressed again before the frame ended: the first press clicks, the second is held.
        { "release and a new press in one frame", [(true, false, true), (true, true, true), (false, false, true)], ["A"] },
        { "...and the new press's release", [(true, false, true), (true, true, true), (false, true, false)], ["A", "A"] },
        { "two quick clicks, one a frame", [(true, true, false), (true, true, false)], ["A", "A"] },
    };

    [Theory]
    [MemberData(nameof(PressesWithinFrames))]
    public void Every_press_is_seen_however_short(string why, (bool Pressed, bool Released, bool Down)[] frames, string[] expected)
    {
        Show(ButtonObject("A", Layout.At(100, 100, 200, 80)));
        foreach (var (pressed, released, down) in frames)
        {
            host.Input.Pointer = new Vector2(150, 130);
            // A frame can hold both edges, and the held state tells their order. Pressed and
            // released but not down is a whole click; pressed and released and still down, after a
            // held frame, is the end of one press and the start of another.
            host.Input.PointerPressed = pressed;
            host.Input.PointerReleased = released;
            host.Input.PointerDown = down;
            host.Step();
        }
        // Compared by hand instead of with Assert.Equal so that a failure names the case and lists
        // the clicks that did arrive.
        Assert.True(expected.SequenceEqual(clicks), $"{why}: {string.Join(",", clicks)}");
    }

    [Fact]
    public void Listeners_run_in_order_and_changes_during_a_click_take_effect_afterwards()
    {
        var obj = ButtonObject("Play", Layout.At(0, 0, 200, 80), "Play");
        Show(obj);
        var b = obj.Require<Button>();
        void Late() => clicks.Add("late");
        b.OnClick.AddListener(() =>
        {
            clicks.Add("second");
            // Adds to the list that is being run. The first click must finish with the listeners
            // it began with, so "late" is not logged.
            b.OnClick.AddListener(Late);
        });
        host.Click("Play");
        Assert.Equal(["Play", "second"], clicks);
        clicks.Clear();
        // Takes out the copy added by the first click; without this the second click would log
        // "late". Converting Late again gives an equal delegate, so it is found. The second click
        // adds it once more, again too late to run.
        b.OnClick.RemoveListener(Late);
        host.Click("Play");
        Assert.Equal(["Play", "second"], clicks);
    }

    /// <summary>
    /// Changes made to the top button, with a label for each. The start of the label is also read
    /// by the test to choose the expected result, so rewording it can change what is checked.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Blockers => new()
    {
        { "not interactable: blocks and does not fire", o => o.Require<Button>().Interactable = false },
        { "disabled button: lets the click through", o => o.Require<Button>().Enabled = false },
        { "hidden object: lets the click through", o => o.Hide() },
        { "picture face not taking clicks: lets the click through", o => { o.Add(new Image()); o.Require<Image>().TakesClicks = false; } },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Disabled_non_interactable_and_hidden_buttons_never_fire(string why, Action<SceneObject> change)
    {
        var below = ButtonObject("Below", Layout.At(0, 0, 300, 300));
        var top = ButtonObject("Top", Layout.At(50, 50, 100, 100));
        Show(below, top);
        change(top);
        // The centre of Top, which also lies inside Below, so a click that is let through has
        // somewhere to land.
        host.ClickAt(new Vector2(100, 100));
        Assert.DoesNotContain("Top", clicks);
        // A button that is not interactable still covers what is under it; the other cases take
        // the object or its face out of the way.
        var expectThrough = !why.StartsWith("not interactable", StringComparison.Ordinal);
        Assert.Equal(expectThrough, clicks.Contains("Below"));
        Assert.False(host.CanClick("Top"));
    }

    [Fact]
    public void A_modal_pop_up_blocks_clicks_below_it_and_Esc_closes_it()
    {
        var menu = ButtonObject("Menu", Layout.At(20, 20, 200, 80), "Menu");
        var ok = ButtonObject("Ok", Layout.Anchored(Anchor.Bottom, 160, 60, 0, -20), "OK");
        var popup = new SceneObject("Popup") { Layout = Layout.Centered(400, 300), Controllers = { new Popup() }, Children = { ok } };
        var back = 0;
        Show(menu, popup);
        host.Engine.Back.AddListener(() => back++);

        // Click checks that the target can be reached and names what is in the way.
        var ex = Assert.Throws<EngineTestException>(() => host.Click("Menu"));
        Assert.Contains("Popup", ex.Message);
        // The same spot without that check: (100, 50) lies on Menu, yet the press must reach
        // nothing while the pop-up is open.
        host.ClickAt(new Vector2(100, 50));
        Assert.Empty(clicks);
        host.Click("OK");
        Assert.Equal(["Ok"], clicks);

        // Esc goes to the open pop-up first and is used up there, so Back stays at 0. With the
        // pop-up gone, the second Esc reaches Back.
        host.Press(Key.Escape);
        Assert.False(popup.ActiveSelf);
        Assert.Equal(0, back);
        host.Click("Menu");
        host.Press(Key.Escape);
        Assert.Equal(1, back);
    }

    [Fact]
    public void A_full_screen_image_blocks_what_is_below_unless_it_does_not_take_clicks()
    {
        var button = ButtonObject("B", Layout.At(0, 0, 200, 200));
        var veil = new SceneObject("Veil") { Controllers = { new Image { Color = new Color(0, 0, 0, 128) } } };
        Show(button, veil);
        host.ClickAt(new Vector2(50, 50));
        Assert.Empty(clicks);
        // Still drawn after this, but the pointer passes through to the button.
        veil.Require<Image>().TakesClicks = false;
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal(["B"], clicks);
    }

    [Fact]
    public void A_click_on_a_label_inside_a_button_goes_to_the_button()
    {
        var b = ButtonObject("Card", Layout.At(0, 0, 200, 200));
        // The label takes the click but has nothing to do with it, so it passes up to the parent
        // that holds the button. Click finds the label by its text.
        b.Children.Add(new SceneObject("Caption") { Controllers = { new Label { Text = "Tap me", TakesClicks = true } } });
        Show(b);
        host.Click("Tap me");
        Assert.Equal(["Card"], clicks);
    }

    [Fact]
    public void Clicking_something_missing_or_hidden_fails_clearly()
    {
        var hidden = ButtonObject("Hidden", Layout.At(0, 0, 100, 100));
        hidden.Active = false;
        Show(hidden, new SceneObject("Title") { Controllers = { new Label { Text = "Welcome" } } });
        // A widget that exists but is hidden gets a different message from one that does not
        // exist; the latter lists the visible texts to help find a misspelt name.
        Assert.Contains("hidden", Assert.Throws<EngineTestException>(() => host.Click("Hidden")).Message);
        var missing = Assert.Throws<EngineTestException>(() => host.Click("Nope"));
        Assert.Contains("\"Welcome\"", missing.Message);
    }

    /// <summary>
    /// Two inputs one above the other, Mail at y 100 to 160 and Wallet at y 200 to 260, so that
    /// focus has somewhere to go. Returns the Mail input. A limit of 0 leaves typing uncapped.
    /// </summary>
    private TextInput InputScene(int limit = 0)
    {
        var input = new TextInput { Placeholder = "E-mail", CharacterLimit = limit };
        var second = new TextInput { Placeholder = "Wallet" };
        Show(new SceneObject("Mail") { Layout = Layout.At(20, 100, 400, 60), Controllers = { input } },
            new SceneObject("Wallet") { Layout = Layout.At(20, 200, 400, 60), Controllers = { second } });
        return input;
    }

    [Fact]
    public void A_focused_empty_input_draws_its_caret_before_the_placeholder_not_over_it()
    {
        var input = InputScene();
        // Reads the latest draw list on each call, so it gives the position after the last step.
        // Single also fails if the placeholder is missing or drawn twice.
        float PlaceholderX() => host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text && c.Text == "E-mail").Rect.X;
        var resting = PlaceholderX();
        // 20 is the left edge of the Mail object.
        Assert.Equal(20 + host.Engine.Theme.InputPadding, resting, 1);

        input.Focus();
        host.Step();
        // The caret is a plain filled rectangle, told from others by its theme colour. It takes
        // the place where the placeholder rested, and the placeholder moves right to make room.
        var caret = host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.FillRect && c.Color == host.Engine.Theme.Caret).Rect;
        Assert.Equal(resting, caret.X, 1);
        Assert.True(PlaceholderX() > caret.Right, "the placeholder starts after the caret");

        input.Blur();
        host.Step();
        Assert.Equal(resting, PlaceholderX(), 1);
    }

    [Fact]
    public void Typing_editing_keys_and_submit()
    {
        var input = InputScene();
        var submitted = new List<string>();
        input.OnSubmit.AddListener(submitted.Add);
        Assert.Contains("E-mail", host.VisibleTexts());

        // Left puts the caret between "l" and "o", so typing "l" gives "hello". Home and Delete
        // take the "h", End and Backspace take the "o", which leaves "ell".
        host.TypeInto("Mail", "helo");
        host.Press(Key.Left);
        host.Type("l");
        Assert.Equal("hello", input.Text);
        host.Press(Key.Home);
        host.Press(Key.Delete);
        host.Press(Key.End);
        host.Press(Key.Backspace);
        Assert.Equal("ell", input.Text);
        host.Press(Key.Enter);
        Assert.Equal(["ell"], submitted);
        Assert.Contains("ell", host.VisibleTexts());
    }

    [Fact]
    public void Paste_respects_the_length_limit_and_drops_line_breaks()
    {
        var input = InputScene(limit: 8);
        host.Click("Mail");
        host.Type("ab");
        // Joined to "ab" without its line break this would be "abcdefghijk", 11 characters; the
        // first 8 are kept. The break uses up none of the limit.
        host.Clipboard.Text = "cd\r\nefghijk";
        host.Paste();
        Assert.Equal("abcdefgh", input.Text);
        host.Type("xyz");
        Assert.Equal("abcdefgh", input.Text);
        // The limit holds for text set from code as well as for typing and pasting.
        input.Text = "0123456789";
        Assert.Equal("01234567", input.Text);
    }

    [Fact]
    public void Tab_moves_focus_to_the_next_input_and_a_click_elsewhere_ends_editing()
    {
        var input = InputScene();
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        host.TypeInto("Mail", "a");
        // Tab ends editing of Mail, which raises OnEndEdit with "a", and moves the caret to
        // Wallet, where "w" lands.
        host.Press(Key.Tab);
        host.Type("w");
        Assert.Equal("a", input.Text);
        Assert.Equal("w", host.Get<TextInput>("Wallet").Text);
        Assert.Equal(["a"], ended);
        // A point away from both inputs, so the click has nothing to focus and clears the focus.
        host.ClickAt(new Vector2(500, 900));
        Assert.Null(host.Engine.Ui.Focused);
    }

    [Fact]
    public void A_non_interactable_input_takes_no_typing()
    {
        var input = InputScene();
        input.Interactable = false;
        Assert.False(host.CanClick("Mail"));
        // Inside Mail, so the click would give it focus if it were interactable.
        host.ClickAt(new Vector2(100, 130));
        host.Type("x");
        Assert.Equal("", input.Text);
    }

    [Fact]
    public void A_grid_lays_children_out_in_order_and_a_scroll_list_clips_and_scrolls()
    {
        // Cells start 110 units apart (100 plus a gap of 10). Five would fit in 540, so it is
        // Columns that sends cell4 to the second row, at x 0 and y 110, while cell3 sits at 3 x
        // 110 = 330.
        var grid = new SceneObject("Grid")
        {
            Layout = Layout.At(0, 0, 540, 400),
            Controllers = { new GridLayout { CellSize = new Vector2(100, 100), Spacing = new Vector2(10, 10), Columns = 4, Centered = false } },
        };
        for (var i = 0; i < 6; i++)
            grid.Children.Add(new SceneObject("cell" + i));
        // Ten rows of 100 make 1000 units in a window of 300: rows 0 to 2 show at first, and the
        // offset can reach 1000 - 300 = 700.
        var list = new SceneObject("List") { Layout = Layout.At(0, 500, 540, 300), Controllers = { new ScrollList { Spacing = 0 } } };
        for (var i = 0; i < 10; i++)
            list.Children.Add(new SceneObject("row" + i) { Layout = Layout.Row(100), Controllers = { new Label { Text = "Row " + i } } });
        Show(grid, list);

        Assert.Equal(new Rect(330, 0, 100, 100), host.Find("cell3").ScreenRect);
        Assert.Equal(new Rect(0, 110, 100, 100), host.Find("cell4").ScreenRect);
        Assert.Contains("Row 2", host.VisibleTexts());
        Assert.DoesNotContain("Row 5", host.VisibleTexts());

        host.Wheel(new Vector2(270, 650), -3); // three notches down
        // 60 units a notch; a negative wheel value scrolls down.
        Assert.Equal(180, list.Require<ScrollList>().ScrollOffset);
        // Dragging up by 600 from offset 180 asks for 780, past the end.
        host.Drag(new Vector2(270, 750), new Vector2(270, 150));
        Assert.Equal(700, list.Require<ScrollList>().ScrollOffset); // held at the end of the content
        Assert.Contains("Row 9", host.VisibleTexts());
        Assert.DoesNotContain("Row 0", host.VisibleTexts());
    }

    [Fact]
    public void A_slider_holds_its_value_within_its_range()
    {
        var slider = new Slider { Min = 0, Max = 30 };
        Show(new SceneObject("Timer") { Layout = Layout.TopBand(20), Controllers = { slider } });
        slider.Value = 45;
        Assert.Equal(30, slider.Value);
        slider.Value = -1;
        Assert.Equal(0, slider.Value);
        // 15 in a range of 0 to 30 is halfway, hence 0.5.
        slider.Value = 15;
        Assert.Equal(0.5f, slider.Normalized);
    }

    [Fact]
    public void Labels_wrap_to_their_width_and_draw_each_line()
    {
        // 11 units per character at size 20: two words (99 units) do not fit in 90.
        var label = new Label { Text = "aaaa bbbb cccc", FontSize = 20, Wrap = true };
        Show(new SceneObject("L") { Layout = Layout.At(0, 0, 90, 200), Controllers = { label } });
        var texts = new List<string>();
        foreach (var c in host.DrawList.Commands)
            if (c.Kind == DrawKind.Text)
                texts.Add(c.Text!);
        // One text command a line, in reading order, with the spaces at the breaks left out.
        Assert.Equal(["aaaa", "bbbb", "cccc"], texts);
    }

    [Fact]
    public void Drawing_honours_root_sort_order_so_an_overlay_lies_above_the_scene()
    {
        // Passed to Show first, so by root order alone it would lie under the button; the sort
        // order lifts it. Its plain image is enough to stop the click.
        var overlay = new SceneObject("Overlay") { SortOrder = 100, Controllers = { new Image(), new LoadingSpinner() } };
        var button = ButtonObject("B", Layout.At(0, 0, 200, 200));
        Show(overlay, button);
        host.ClickAt(new Vector2(50, 50));
        Assert.Empty(clicks);
        overlay.Hide();
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal(["B"], clicks);
    }

    [Fact]
    public void A_pop_up_stays_above_siblings_that_come_after_it()
    {
        // The pop-up comes before BottomBar among the children, and a later sibling would
        // otherwise lie above it and stay clickable.
        var ok = ButtonObject("Ok", Layout.Centered(160, 60), "OK");
        var canvas = new SceneObject("Canvas")
        {
            Children =
            {
                new SceneObject("NoAdsPopUp") { Layout = Layout.Centered(400, 300), Controllers = { new Popup() }, Children = { ok } },
                ButtonObject("BottomBar", Layout.BottomBand(100), "Menu"),
            },
        };
        Show(canvas);
        // Checked by caption; the pop-up has to block its sibling although it comes earlier in the
        // list.
        Assert.False(host.CanClick("Menu"));
        host.Click("OK");
        Assert.Equal(["Ok"], clicks);
        host.Find("NoAdsPopUp").Hide();
        host.Click("Menu");
        Assert.Equal(["Ok", "BottomBar"], clicks);
    }

    [Fact]
    public void A_card_with_its_picture_and_button_switched_off_disappears_and_lets_clicks_through()
    {
        var back = new Picture(4, 4) { Name = "back" };
        var card = ButtonObject("Card", Layout.At(100, 100, 100, 140));
        card.Add(new Image { Picture = back });
        Show(ButtonObject("Table", Layout.Fill), card);
        host.Click("Card");
        Assert.Equal(["Card"], clicks);
        Assert.Contains(host.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Picture && c.Picture == back);

        // Both have to go: the picture and the button are separate controllers on one object, and
        // a click could still stop at whichever is left.
        card.Require<Image>().Enabled = false;
        card.Require<Button>().Enabled = false;
        // The draw list still holds the last frame, picture included, until a new frame is run.
        host.Step();
        Assert.DoesNotContain(host.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Picture && c.Picture == back);
        // The centre of the card, which now lets the click through to Table underneath.
        host.ClickAt(new Vector2(150, 170));
        Assert.Equal(["Card", "Table"], clicks);
    }

    [Fact]
    public void A_button_tints_its_picture_face_by_state()
    {
        var card = ButtonObject("Card", Layout.At(100, 100, 100, 140));
        card.Add(new Image { Picture = new Picture(2, 2) });
        Show(card);
        // The image shares the button's object and so serves as its face; the button's state
        // decides the colour it is drawn with.
        Color FaceTint() => host.DrawList.Commands.ToArray().First(c => c.Kind == DrawKind.Picture).Color;
        Assert.Equal(host.Engine.Theme.TintNormal, FaceTint());
        card.Require<Button>().Interactable = false;
        // The tint is seen in the draw list, so a frame must run after the state changes.
        host.Step();
        Assert.Equal(host.Engine.Theme.TintDisabled, FaceTint());
    }

    [Fact]
    public void A_kept_pop_up_shows_over_the_scene_loaded_after_it_and_under_a_higher_overlay()
    {
        var ok = ButtonObject("EarningsOk", Layout.Centered(160, 60), "Great");
        var earnings = new SceneObject("EarningsPopup") { Active = false, Layout = Layout.Centered(400, 300), Controllers = { new Popup() }, Children = { ok } };
        var overlay = new SceneObject("Overlay") { Active = false, SortOrder = 100, Controllers = { new Image() } };
        host.Register("Login", s => s.Add(new SceneObject("Kept") { Children = { earnings } }, overlay));
        // Main's image and its large Play button would cover the pop-up if the new scene were
        // placed above what was kept.
        host.Register("Main", s => s.Add(new SceneObject("Canvas") { Controllers = { new Image() }, Children = { ButtonObject("Play", Layout.At(0, 0, 540, 960), "Play") } }));
        host.Start("Login");
        // Kept while still hidden, and from below a root: the pop-up is a child of "Kept", the
        // overlay a root of its own.
        host.Engine.KeepAcrossLoads(earnings);
        host.Engine.KeepAcrossLoads(overlay);
        host.Scenes.Load("Main");
        // Gives the requested load a frame to take place before the pop-up is shown.
        host.Step();
        earnings.Show();
        host.Click("Great");
        Assert.Equal(["EarningsOk"], clicks);
        // Sort order 100 puts the overlay above even an open pop-up.
        overlay.Show();
        Assert.False(host.CanClick("Great"));
    }

    [Fact]
    public void A_stack_places_children_one_under_another_and_skips_hidden_ones()
    {
        // A fills y 100 to 150 and B follows after one gap at 160. The hidden child counts for
        // neither its height nor a gap; otherwise B would start at 670. Rows take the stack's
        // width of 300.
        var stack = new SceneObject("Menu")
        {
            Layout = Layout.At(20, 100, 300, 600),
            Controllers = { new StackLayout { Spacing = 10 } },
            Children =
            {
                new SceneObject("A") { Layout = Layout.Row(50) },
                new SceneObject("Hidden") { Active = false, Layout = Layout.Row(500) },
                new SceneObject("B") { Layout = Layout.Row(80) },
            },
        };
        Show(stack);
        Assert.Equal(new Rect(20, 100, 300, 50), host.Find("A").ScreenRect);
        Assert.Equal(new Rect(20, 160, 300, 80), host.Find("B").ScreenRect);
    }

    [Fact]
    public void A_password_input_shows_dots_and_Tab_with_shift_goes_back()
    {
        var input = InputScene();
        input.Password = true;
        host.TypeInto("Mail", "secret");
        Assert.Contains("••••••", host.VisibleTexts());
        Assert.DoesNotContain("secret", host.VisibleTexts());
        // Mail is the first input, so going back from it wraps round to the last one, Wallet.
        host.Press(Key.Tab, shift: true);
        Assert.Same(host.Get<TextInput>("Wallet"), host.Engine.Ui.Focused);
    }

    [Fact]
    public void One_of_several_copies_can_be_clicked_by_its_object()
    {
        var grid = new SceneObject("Grid") { Controllers = { new GridLayout { CellSize = new Vector2(100, 100), Columns = 4 } } };
        // A hidden pattern for the cards. The copies go under the grid and are shown one by one,
        // while the template stays hidden and so cannot be clicked, as the last check shows.
        var template = new SceneObject("Card") { Active = false, Controllers = { new Image(), new Button() } };
        Show(grid, template);
        var cards = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            var c = template.Copy(grid);
            // A fresh variable for each round. A listener that used i itself would see its value
            // after the loop, and every card would log "card4".
            var n = i;
            c.Require<Button>().OnClick.AddListener(() => clicks.Add("card" + n));
            c.Show();
            cards.Add(c);
        }
        host.Click(cards[2]);
        Assert.Equal(["card2"], clicks);
        // Changes this copy's own image: card 3, made from the same template, can still be
        // clicked.
        cards[2].Require<Image>().TakesClicks = false;
        Assert.False(host.CanClick(cards[2]));
        Assert.True(host.CanClick(cards[3]));
        Assert.Contains("hidden", Assert.Throws<EngineTestException>(() => host.Click(template)).Message);
    }

    /// <summary>
    /// Two rows of 80 fit in the 300 units of height and show no bar; eight need at least 640 and
    /// do. Padding is varied because the room on the right is the larger of padding and bar gutter,
    /// not their sum.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(8, 0, true)]
    [InlineData(8, 4, true)]
    [InlineData(8, 16, true)]
    public void Rows_of_a_list_that_scrolls_leave_room_for_the_scroll_bar(int rows, float padding, bool scrolls)
    {
        var list = new SceneObject("List") { Layout = Layout.At(20, 100, 400, 300), Controllers = { new ScrollList { Padding = padding } } };
        for (var i = 0; i < rows; i++)
            list.Children.Add(new SceneObject("row" + i) { Layout = Layout.Row(80), Controllers = { new Image { Color = Color.White } } });
        Show(list);
        host.Step();

        var rowRect = host.Find("row0").ScreenRect;
        var bars = new List<Rect>();
        foreach (var c in host.DrawList.Commands)
            if (c.Kind == DrawKind.FillRect && c.Color == host.Engine.Theme.Scrollbar)
                bars.Add(c.Rect);
        Assert.Equal(scrolls ? 1 : 0, bars.Count);
        // The left edge depends on padding alone; the bar takes its room from the right side.
        Assert.Equal(20 + padding, rowRect.X);
        if (!scrolls)
        {
            Assert.Equal(400 - 2 * padding, rowRect.Width);
            return;
        }
        var bar = bars[0];
        // At least 2 units stay free between a row and the bar, and the bar itself ends within the
        // list's right edge, 20 + 400 = 420.
        Assert.True(rowRect.Right + 2 <= bar.X, $"rows end at {rowRect.Right}, the bar starts at {bar.X}");
        Assert.True(bar.Right <= 420);
        // No more room is taken than the bar needs.
        Assert.Equal(Math.Max(padding, ScrollList.BarGutter), 420 - rowRect.Right);
    }

    [Fact]
    public void A_grid_inside_a_scroll_list_is_as_tall_as_its_cells()
    {
        // Has no layout of its own, so inside the list its height has to come from its cells: five
        // in two columns need three rows, the last one half full.
        var grid = new SceneObject("Games") { Controllers = { new GridLayout { CellSize = new Vector2(100, 100), Spacing = new Vector2(10, 10), Columns = 2 } } };
        for (var i = 0; i < 5; i++)
            grid.Children.Add(new SceneObject("g" + i));
        var list = new SceneObject("List")
        {
            Layout = Layout.At(0, 0, 540, 300),
            Controllers = { new ScrollList { Spacing = 0 } },
            Children = { new SceneObject("Head") { Layout = Layout.Row(50) }, grid },
        };
        Show(list);
        Assert.Equal(320, grid.ScreenRect.Height); // three rows of 100 and two gaps of 10
        Assert.Equal(50 + 320, list.Require<ScrollList>().ContentHeight);
    }

    [Fact]
    public void A_shrinking_label_picks_the_largest_size_that_fits()
    {
        // 20 characters at 0.55 em: fits 220 units at size 20 or less on one line of 25 (20 x 1.25) units.
        var label = new Label { Text = "12345678901234567890", FontSize = 30, Wrap = false, ShrinkToFit = true };
        Show(new SceneObject("L") { Layout = Layout.At(0, 0, 220, 40), Controllers = { label } });
        var text = host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text);
        // At size 21 the text would need 20 x 0.55 x 21 = 231 units, more than 220; at 20 it needs
        // exactly 220. The height of 40 leaves room to spare, so width decides.
        Assert.Equal(20, text.FontSize);
    }

    [Fact]
    public void Editing_keeps_characters_outside_the_basic_plane_whole()
    {
        // The limit counts UTF-16 units, and the emoji takes two. After "ab" it would make four,
        // so it is refused whole rather than cut in half.
        var input = InputScene(limit: 3);
        host.Click("Mail");
        host.Type("ab😀");
        Assert.Equal("ab", input.Text); // the pair would pass the limit of three
        host.Press(Key.Backspace);
        // After Backspace leaves "a", the pair brings the length to three, which is full, so the
        // "b" is dropped.
        host.Type("😀b");
        Assert.Equal("a😀", input.Text);
        // One key press moves the caret from 3 to 1, over both halves; Delete then removes both.
        host.Press(Key.Left);
        Assert.Equal(1, input.Caret);
        host.Press(Key.Delete);
        Assert.Equal("a", input.Text);
        host.Clipboard.Text = "x😀";
        host.Paste();
        Assert.Equal("ax", input.Text); // the pair would not fit whole
    }

    [Fact]
    public void Random_editing_never_breaks_the_input()
    {
        var input = InputScene(limit: 12);
        host.Click("Mail");
        // A fixed seed gives the same run of edits each time, so a failure can be repeated.
        var random = new Random(7);
        Key[] keys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.V];
        for (var i = 0; i < 400; i++)
        {
            // A third of the rounds type one unit. The emoji takes two of the seven places in the
            // string, so lone halves of a pair are typed too, and the input has to cope without
            // keeping a broken one.
            if (random.Next(3) == 0)
                host.Input.Typed.Add("ab😀ç\n\t"[random.Next(7)]);
            else
            {
                host.Input.KeysPressed.Add(keys[random.Next(keys.Length)]);
                // With Control held, V pastes, which brings whole pairs and line breaks up against
                // the limit of 12.
                host.Input.Control = random.Next(2) == 0;
                host.Clipboard.Text = random.Next(2) == 0 ? "😀😀" : "line\r\nbreak";
            }
            host.Step();
            // Cleared by hand so that it does not carry over into a round that types.
            host.Input.Control = false;
            Assert.InRange(input.Text.Length, 0, 12);
            Assert.InRange(input.Caret, 0, input.Text.Length);
            Assert.DoesNotContain('\n', input.Text);
            // A low half is checked together with the unit before it, a high half with the unit
            // after it. A low half at the start or a high half at the end has no partner and
            // fails.
            for (var k = 0; k < input.Text.Length; k++)
                if (char.IsSurrogate(input.Text[k]))
                    Assert.True(char.IsSurrogatePair(input.Text, k > 0 && char.IsLowSurrogate(input.Text[k]) ? k - 1 : k), $"broken pair in {input.Text}");
        }
    }
}
