/*
 * Drives the keyboard side of the UI through a HeadlessHost: who holds the focus, which widgets
 * Tab can reach, what Enter and Space press, and how a TextInput edits its text. Each test builds
 * one scene with Show, sends keys or clicks, and reads the result from FocusName, from the input's
 * text or from clicks, the list to which buttons made by ButtonObject add their name. Changes made
 * directly to objects are followed by a Step, which gives the UI a frame to react before the next
 * key. The later tests cover pop-ups and panels that take the keyboard away from what lies behind
 * them, and then editing.
 */
using System.Numerics;
using PairMint.Engine.Rendering;
using PairMint.Engine.Testing;
using PairMint.Engine.UI;

namespace PairMint.Engine.Tests;

/// <summary>Keyboard reach (Tab through inputs and buttons, Enter/Space) and text editing shortcuts.</summary>
public sealed class KeyboardTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> clicks = new();

    public void Dispose() => host.Dispose();

    private SceneObject ButtonObject(string name, Layout layout)
    {
        var b = new Button { Text = name };
        // A name is added for each click, so a test sees both the order of clicks and an unwanted
        // double one.
        b.OnClick.AddListener(() => clicks.Add(name));
        return new SceneObject(name) { Layout = layout, Controllers = { b } };
    }

    private static SceneObject InputObject(string name, Layout layout) =>
        new(name) { Layout = layout, Controllers = { new TextInput { Placeholder = name } } };

    private void Show(params SceneObject[] roots)
    {
        host.Register("S", s => s.Add(roots));
        host.Start("S");
    }

    /// <summary>Name of the widget holding the keyboard focus, or "-".</summary>
    private string FocusName()
    {
        var ui = host.Engine.Ui;
        // Inputs and buttons are held in separate properties, so both have to be asked; the "-"
        // lets a test compare an empty focus like any name.
        return ui.Focused?.Name ?? ui.FocusedButton?.Name ?? "-";
    }

    private List<string> TabCycle(int presses, bool shift = false)
    {
        var seen = new List<string>();
        for (var i = 0; i < presses; i++)
        {
            host.Press(Key.Tab, shift: shift);
            // Read straight after the key, so the list has one entry per press, including where
            // the cycle wraps.
            seen.Add(FocusName());
        }
        return seen;
    }

    /// <summary>A login form: two inputs, then a row of two buttons; a label in between takes no focus.</summary>
    private void Form() => Show(
        InputObject("Mail", Layout.At(20, 100, 400, 60)),
        new SceneObject("Hint") { Layout = Layout.At(20, 170, 400, 30), Controllers = { new Label { Text = "We never share it" } } },
        InputObject("Code", Layout.At(20, 210, 400, 60)),
        ButtonObject("Cancel", Layout.At(20, 300, 190, 70)),
        ButtonObject("Continue", Layout.At(230, 300, 190, 70)));

    [Fact]
    public void Tab_cycles_inputs_and_buttons_in_order_and_Shift_Tab_goes_back()
    {
        Form();
        // Four stops and five presses: the fifth wraps round to Mail, and the label is never a
        // stop. Going back from Mail wraps the other way, to Continue first.
        Assert.Equal(["Mail", "Code", "Cancel", "Continue", "Mail"], TabCycle(5));
        Assert.Equal(["Continue", "Cancel", "Code"], TabCycle(3, shift: true));

        // Typing lands only in the focused input; a focused button takes no letters.
        host.Press(Key.Tab);
        // The focus was on Code, so two presses pass Cancel and end on Continue.
        host.Press(Key.Tab);
        Assert.Equal("Continue", FocusName());
        Assert.Null(host.Engine.Ui.Focused);
        host.Type("abc");
        Assert.All(new[] { "Mail", "Code" }, n => Assert.Equal("", host.Get<TextInput>(n).Text));
        Assert.True(host.Get<Button>("Continue").IsFocused);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_Space_presses_the_focused_button_once(Key key)
    {
        Form();
        // Continue is the fourth stop of the form.
        TabCycle(4);
        Assert.Equal("Continue", FocusName());
        host.Press(key);
        Assert.Equal(["Continue"], clicks);
        // Three more frames without a key: one press must not go on clicking.
        host.Step(3);
        Assert.Equal(["Continue"], clicks);

        // The button keeps the focus, so a second press is a second click.
        host.Press(key);
        Assert.Equal(["Continue", "Continue"], clicks);
    }

    [Fact]
    public void Enter_in_a_focused_input_submits_it_and_presses_no_button()
    {
        Form();
        var submitted = new List<string>();
        host.Get<TextInput>("Mail").OnSubmit.AddListener(submitted.Add);
        host.Press(Key.Tab);
        // The text contains a space to show that in an input it is a character and presses
        // nothing.
        host.Type("a b");
        host.Press(Key.Enter);
        // Press sends the key and Type the character, so this adds no text either; what matters is
        // that no button takes it.
        host.Press(Key.Space);
        Assert.Equal(["a b"], submitted);
        Assert.Empty(clicks);
        Assert.Equal("a b", host.Get<TextInput>("Mail").Text);
    }

    [Fact]
    public void A_mouse_press_clears_button_focus()
    {
        Form();
        TabCycle(3);
        Assert.Equal("Cancel", FocusName());
        // An empty spot: the lowest widgets of the form end at y = 370.
        host.ClickAt(new Vector2(500, 900));
        Assert.Null(host.Engine.Ui.FocusedButton);
        host.Press(Key.Enter);
        Assert.Empty(clicks);
        // Focus starts over from the first item.
        Assert.Equal(["Mail"], TabCycle(1));
    }

    /// <summary>
    /// Each entry makes the live Cancel button unreachable by another route: by its own switches,
    /// by the object that carries it, by an Image beside it that no longer takes clicks, or by its
    /// position. The first value is the message shown when that case fails.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Unreachable => new()
    {
        { "not interactable", o => o.Require<Button>().Interactable = false },
        { "hidden", o => o.Hide() },
        { "disabled", o => o.Require<Button>().Enabled = false },
        { "faded out", o => o.Alpha = 0 },
        { "picture face not taking clicks", o => { o.Add(new Image()); o.Require<Image>().TakesClicks = false; } },
        { "picture face switched off", o => { o.Add(new Image()); o.Require<Image>().Enabled = false; } },
        { "scrolled off the screen", o => o.Layout = Layout.At(20, 5000, 190, 70) },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_button_that_cannot_be_clicked_is_skipped(string why, Action<SceneObject> change)
    {
        Form();
        change(host.Find("Cancel"));
        // The change is made after the scene is on screen, so a frame has to pass before the cycle
        // can leave the button out.
        host.Step();
        // Three stops are left, so the fourth press is already back at Mail.
        Assert.True(TabCycle(5).SequenceEqual(["Mail", "Code", "Continue", "Mail", "Code"]), why);
    }

    [Fact]
    public void A_focused_button_that_stops_being_clickable_loses_the_focus()
    {
        Form();
        TabCycle(4);
        host.Get<Button>("Continue").Interactable = false;
        // The button had the focus when it was switched off. This frame lets the UI drop it;
        // otherwise Enter would still click a dead button.
        host.Step();
        host.Press(Key.Enter);
        Assert.Empty(clicks);
        Assert.Null(host.Engine.Ui.FocusedButton);
    }

    [Fact]
    public void A_picture_button_is_reached_and_pressed_like_any_other()
    {
        var card = ButtonObject("Card", Layout.At(20, 100, 200, 200));
        card.Add(new Image());
        Show(card);
        Assert.Equal(["Card"], TabCycle(1));
        host.Press(Key.Space);
        Assert.Equal(["Card"], clicks);
    }

    [Fact]
    public void An_open_pop_up_confines_the_cycle_to_its_own_widgets()
    {
        // The two buttons are kept in variables because the pop-up takes them as children and one
        // of them must close that same pop-up, which exists only afterwards.
        var accept = ButtonObject("Accept", Layout.At(20, 180, 160, 60));
        var later = ButtonObject("Later", Layout.At(220, 180, 160, 60));
        var popup = new SceneObject("Consent")
        {
            Active = false,
            Layout = Layout.Centered(400, 300),
            Controllers = { new Popup { CloseOnBack = false } },
            Children = { InputObject("Age", Layout.At(20, 80, 360, 60)), accept, later },
        };
        accept.Require<Button>().OnClick.AddListener(() => popup.Require<Popup>().Close());
        // The menu is built after the pop-up, so it is drawn later in the same layer unless the pop-up lifts itself.
        Show(popup, InputObject("Search", Layout.At(20, 20, 300, 50)), ButtonObject("Menu", Layout.At(20, 900, 200, 80)));

        // The pop-up is still inactive, so its three widgets are no part of the cycle.
        Assert.Equal(["Search", "Menu"], TabCycle(2));
        popup.Require<Popup>().Open();
        host.Step();
        // The menu button had the focus; it is behind the pop-up now, so Enter does not reach it.
        host.Press(Key.Enter);
        Assert.Empty(clicks);
        // The cycle starts at the pop-up's first widget and wraps inside it: Search and Menu never
        // turn up.
        Assert.Equal(["Age", "Accept", "Later", "Age"], TabCycle(4));
        // Back from Age wraps to Later, and the next Shift+Tab moves on to Accept, which Enter
        // then presses.
        Assert.Equal(["Later"], TabCycle(1, shift: true));
        TabCycle(1, shift: true);
        host.Press(Key.Enter);
        Assert.Equal(["Accept"], clicks);
        // Accept closes the pop-up from inside its own click. One frame later it is inactive, and
        // the screen's cycle starts again from its first widget.
        host.Step();
        Assert.False(popup.ActiveSelf);
        Assert.Equal(["Search", "Menu"], TabCycle(2));
    }

    [Fact]
    public void With_nothing_focused_Enter_presses_the_default_button_of_the_layer_that_has_the_keyboard()
    {
        var signIn = ButtonObject("SignIn", Layout.At(20, 300, 300, 70));
        // There are two defaults in this scene, but the panel with the second one is inactive
        // until the end of the test.
        signIn.Require<Button>().IsDefault = true;
        var panelBack = ButtonObject("Back", Layout.At(20, 200, 300, 70));
        panelBack.Require<Button>().IsDefault = true;
        var panel = new SceneObject("EndPanel") { Active = false, Layout = Layout.At(0, 500, 400, 300), Children = { panelBack } };
        var popup = new SceneObject("Consent") { Active = false, Layout = Layout.Centered(400, 300), Controllers = { new Popup { CloseOnBack = false } } };
        // Two Primary buttons side by side, so the pop-up has no main button that could take the
        // focus and answer Enter.
        popup.Children.Add(StyledButton("Accept", ButtonStyle.Primary, Layout.At(20, 200, 170, 60)));
        popup.Children.Add(StyledButton("Decline", ButtonStyle.Primary, Layout.At(210, 200, 170, 60)));
        Show(InputObject("Mail", Layout.At(20, 20, 300, 50)), ButtonObject("Help", Layout.At(20, 100, 300, 70)), signIn, panel, popup);

        // Nothing has the focus and Help is no default, so SignIn alone can answer.
        host.Press(Key.Enter);
        Assert.Equal(["SignIn"], clicks);

        // A focused button or input keeps Enter for itself.
        Assert.Equal(["Mail", "Help"], TabCycle(2));
        host.Press(Key.Enter);
        Assert.Equal(["SignIn", "Help"], clicks);
        // From Help the cycle passes SignIn and wraps to Mail. Enter there belongs to the input,
        // so the list of clicks stays as it was.
        Assert.Equal(["SignIn", "Mail"], TabCycle(2));
        host.Press(Key.Enter);
        Assert.Equal(["SignIn", "Help"], clicks);

        // An open pop-up without a main button has the keyboard: the screen's default is behind it.
        host.Engine.Ui.SetFocus(null);
        popup.Require<Popup>().Open();
        host.Step();
        host.Press(Key.Enter);
        Assert.Equal(["SignIn", "Help"], clicks);
        // Closed before the panel appears; while open it would keep the keyboard and no default of
        // the screen could answer.
        popup.Require<Popup>().Close();
        host.Step();

        // Of two defaults on screen, the one drawn on top (the end panel's) answers.
        panel.SetActive(true);
        host.Step();
        host.Press(Key.Enter);
        Assert.Equal(["SignIn", "Help", "Back"], clicks);
    }

    private SceneObject StyledButton(string name, ButtonStyle style, Layout layout)
    {
        // Takes the recording listener from ButtonObject and changes only the style, which is what
        // a pop-up goes by when it looks for its main button.
        var o = ButtonObject(name, layout);
        o.Require<Button>().Style = style;
        return o;
    }

    /// <summary>Pop-ups by their buttons (name and style) and the button Enter presses as soon as one opens ("-": none).</summary>
    public static TheoryData<string, (string Name, ButtonStyle Style)[], string> PopupButtons => new()
    {
        { "a notice with one button", [("Great!", ButtonStyle.Primary)], "Great!" },
        { "a notice whose one button is quiet", [("OK", ButtonStyle.Secondary)], "OK" },
        { "a question: Cancel and a filled answer", [("Cancel", ButtonStyle.Secondary), ("Sign out", ButtonStyle.Primary)], "Sign out" },
        { "a question whose answer destroys: no default", [("Cancel", ButtonStyle.Secondary), ("Sign out", ButtonStyle.Danger)], "-" },
        { "a filled answer before a ghost close", [("Claim", ButtonStyle.Primary), ("Close", ButtonStyle.Ghost)], "Claim" },
        { "two filled buttons: no guess", [("Left", ButtonStyle.Primary), ("Right", ButtonStyle.Primary)], "-" },
    };

    [Theory]
    [MemberData(nameof(PopupButtons))]
    public void An_opened_pop_up_gives_its_main_button_the_focus_and_Enter_presses_it(string why, (string Name, ButtonStyle Style)[] buttons, string main)
    {
        // Inactive until the test opens it, because the main button gets the focus at the moment
        // of opening.
        var popup = new SceneObject("Notice") { Active = false, Layout = Layout.Centered(400, 300), Controllers = { new Popup() } };
        for (var i = 0; i < buttons.Length; i++)
            popup.Children.Add(StyledButton(buttons[i].Name, buttons[i].Style, Layout.At(20 + i * 190, 200, 170, 60)));
        Show(ButtonObject("Menu", Layout.At(20, 900, 200, 80)), popup);
        // Gives the focus to a button behind the pop-up first, so opening has to take it away even
        // when no main button replaces it.
        Assert.Equal(["Menu"], TabCycle(1));

        popup.Require<Popup>().Open();
        host.Step();
        Assert.True(FocusName() == main, why);
        host.Press(Key.Enter);
        // With "-" nothing at all may be clicked, and that includes Menu, which had the focus
        // before.
        Assert.Equal(main == "-" ? [] : [main], clicks);
        // Tab still cycles only inside the pop-up.
        Assert.True(TabCycle(buttons.Length + 1).All(n => buttons.Any(b => b.Name == n)), why);
    }

    [Fact]
    public void Each_pop_up_that_comes_to_the_top_focuses_its_own_button_and_a_click_away_is_respected()
    {
        // The order of the two is set by SortOrder, 20 over 10, and does not depend on which was
        // shown last.
        var notice = new SceneObject("Notice") { Active = false, SortOrder = 20, Layout = Layout.Centered(400, 300), Controllers = { new Popup() } };
        notice.Children.Add(ButtonObject("OK", Layout.At(20, 200, 170, 60)));
        var question = new SceneObject("Question") { Active = false, SortOrder = 10, Layout = Layout.Centered(400, 300), Controllers = { new Popup() } };
        question.Children.Add(StyledButton("No", ButtonStyle.Secondary, Layout.At(20, 200, 170, 60)));
        question.Children.Add(ButtonObject("Yes", Layout.At(210, 200, 170, 60)));
        Show(question, notice);

        // Shown through the SceneObject and not through Popup.Open; the main button must get the
        // focus on this way too.
        question.Show();
        host.Step();
        Assert.Equal("Yes", FocusName());
        notice.Show();
        host.Step();
        Assert.Equal("OK", FocusName());
        host.Press(Key.Space);
        Assert.Equal(["OK"], clicks);
        notice.Require<Popup>().Close();
        host.Step();
        // The question is on top again: its answer has the focus back.
        Assert.Equal("Yes", FocusName());

        // A press on the card (not on a button) clears the focus, and it stays cleared.
        host.ClickAt(new Vector2(host.Find("Question").ScreenRect.X + 200, host.Find("Question").ScreenRect.Y + 40));
        // The focus is given when a pop-up comes to the top, not in every frame; otherwise these
        // three frames would bring it back to Yes.
        host.Step(3);
        Assert.Equal("-", FocusName());
        host.Press(Key.Enter);
        Assert.Equal(["OK"], clicks);
    }

    /// <summary>
    /// Functions instead of finished objects, so each case builds its own cover and no scene object
    /// is shared between runs. None of the covers sets a Layout.
    /// </summary>
    public static TheoryData<string, Func<SceneObject>> Covers => new()
    {
        // A plain panel over the board: a full-screen image that takes clicks, at a higher sort order.
        { "a panel of a higher sort order", () => new SceneObject("Cover") { SortOrder = 10, Controllers = { new Image { Color = Color.Black } } } },
        // The same panel as the last root of the same order.
        { "a panel drawn last", () => new SceneObject("Cover") { Controllers = { new Image { Color = Color.Black } } } },
        // A pop-up that dims nothing still covers the screen when its own card fills it.
        { "an undimmed pop-up filling the screen", () => new SceneObject("Cover") { Controllers = { new Popup { DimBackground = false } } } },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_panel_covering_the_screen_keeps_the_keyboard_among_its_own_widgets(string why, Func<SceneObject> makeCover)
    {
        var cover = makeCover();
        // Starts inactive so that the cards can take the focus first; it is also the last root,
        // which the case without a sort order depends on.
        cover.Active = false;
        cover.Children.Add(ButtonObject("Again", Layout.At(20, 500, 200, 80)));
        cover.Children.Add(ButtonObject("Home", Layout.At(240, 500, 200, 80)));
        Show(InputObject("Name", Layout.At(20, 20, 300, 50)), ButtonObject("Card1", Layout.At(20, 100, 100, 140)),
            ButtonObject("Card2", Layout.At(140, 100, 100, 140)), cover);

        Assert.Equal(["Name", "Card1"], TabCycle(2));
        cover.Show();
        host.Step();
        // The card that had the focus is behind the panel now: Enter flips nothing.
        host.Press(Key.Enter);
        Assert.Empty(clicks);
        Assert.Equal(["Again", "Home", "Again"], TabCycle(3));
        // The cycle stood on Again, so going back gives Home and then Again, which is the one
        // Enter presses below.
        Assert.Equal(["Home", "Again"], TabCycle(2, shift: true));
        host.Press(Key.Enter);
        Assert.True(clicks.SequenceEqual(["Again"]), why);

        // A text input left focused behind the cover takes no typing either.
        cover.Hide();
        host.Step();
        host.Press(Key.Tab);
        Assert.Equal("Name", FocusName());
        cover.Show();
        host.Step();
        // Name had the focus when the cover came up. It must have lost it by now, or this letter
        // would end up in a field the player cannot see.
        host.Type("x");
        Assert.Equal("", host.Get<TextInput>("Name").Text);
        Assert.Equal("-", FocusName());
    }

    [Fact]
    public void A_background_image_under_everything_closes_off_nothing()
    {
        // The same kind of full-screen image as in Covers, but as the first root, with the buttons
        // drawn over it. It cuts off only what lies beneath it.
        Show(new SceneObject("Backdrop") { Controllers = { new Image { Color = Color.Black } } },
            ButtonObject("Play", Layout.At(20, 100, 200, 80)), ButtonObject("Shop", Layout.At(20, 200, 200, 80)));
        Assert.Equal(["Play", "Shop", "Play"], TabCycle(3));
    }

    [Fact]
    public void A_focused_button_draws_a_ring_outside_itself()
    {
        Form();
        var rect = host.Find("Continue").ScreenRect;
        bool RingDrawn()
        {
            foreach (var c in host.DrawList.Commands)
            {
                // A stroke counts as the ring only if it has the theme's focus colour and reaches
                // beyond the button on all four sides, so the button's own outline cannot pass for
                // it.
                if (c.Kind == DrawKind.StrokeRect && c.Color == host.Engine.Theme.FocusRing
                    && c.Rect.X < rect.X && c.Rect.Right > rect.Right && c.Rect.Y < rect.Y && c.Rect.Bottom > rect.Bottom)
                    return true;
            }
            return false;
        }

        // Looked for before any Tab as well, so a ring that is drawn all the time would fail here.
        Assert.False(RingDrawn());
        TabCycle(4);
        Assert.True(RingDrawn());
        host.ClickAt(new Vector2(500, 900));
        Assert.False(RingDrawn());
    }

    // --- editing ---

    private TextInput FocusedInput(string text, int limit = 0, bool password = false)
    {
        Show(InputObject("Mail", Layout.At(20, 100, 400, 60)));
        var input = host.Get<TextInput>("Mail");
        // Set before the typing, so the limit applies to the first text too. A limit of 0 is no
        // limit: the long texts of the tests below are typed with it.
        input.CharacterLimit = limit;
        input.Password = password;
        host.TypeInto("Mail", text);
        return input;
    }

    public static TheoryData<string, Action<HeadlessHost>, string> AfterSelectAll => new()
    {
        { "typing replaces", h => h.Type("x"), "x" },
        { "backspace clears", h => h.Press(Key.Backspace), "" },
        { "delete clears", h => h.Press(Key.Delete), "" },
        { "paste replaces", h => { h.Clipboard.Text = "new@example.com"; h.Paste(); }, "new@example.com" },
        { "an empty paste keeps it", h => { h.Clipboard.Text = ""; h.Paste(); }, "bob@@example" },
        { "Home then typing inserts at the start", h => { h.Press(Key.Home); h.Type("x"); }, "xbob@@example" },
        { "End then typing appends", h => { h.Press(Key.End); h.Type("x"); }, "bob@@examplex" },
        { "Ctrl+X cuts", h => h.Press(Key.X, control: true), "" },
    };

    [Theory]
    [MemberData(nameof(AfterSelectAll))]
    public void Ctrl_A_selects_everything_for_the_next_edit(string why, Action<HeadlessHost> edit, string expected)
    {
        var input = FocusedInput("bob@@example");
        host.Press(Key.A, control: true);
        Assert.True(input.HasSelection, why);
        // Selecting is no edit, so the text has to be whole at this point.
        Assert.Equal("bob@@example", input.Text);
        edit(host);
        Assert.Equal(expected, input.Text);
        // The selection must be gone whenever the text has changed. After the empty paste the text
        // is the same, and there the check allows it to remain.
        Assert.False(input.HasSelection && expected != "bob@@example", why);
        if (why == "Ctrl+X cuts")
            Assert.Equal("bob@@example", host.Clipboard.Text);
    }

    [Fact]
    public void A_selection_ends_with_the_focus_and_a_full_input_still_takes_a_replacement()
    {
        // The input is full at four characters. The "z" gets in because the selected text goes
        // first and makes room.
        var input = FocusedInput("abcd", limit: 4);
        host.Press(Key.A, control: true);
        host.Type("z");
        Assert.Equal("z", input.Text);

        input.Text = "wxyz";
        host.Press(Key.A, control: true);
        // A click on an empty spot takes the focus away, and the selection has to go with it.
        // Typing into the input again then finds it full and adds nothing.
        host.ClickAt(new Vector2(500, 900));
        Assert.False(input.HasSelection);
        host.TypeInto("Mail", "q");
        Assert.Equal("wxyz", input.Text); // full, and no selection any more
    }

    /// <summary>
    /// Spaces before the caret go together with the word before them: "two words" with two trailing
    /// spaces leaves "two ". Punctuation ends a word and goes in a step of its own, so the address
    /// loses "com" first and the dot next. With only spaces, everything goes.
    /// </summary>
    [Theory]
    [InlineData("bob@example.com", "bob@example.")]
    [InlineData("bob@example.", "bob@example")]
    [InlineData("two words  ", "two ")]
    [InlineData("über straße", "über ")]
    [InlineData("hi 😀😀", "hi ")]
    [InlineData("   ", "")]
    [InlineData("x", "")]
    public void Ctrl_Backspace_deletes_the_word_before_the_caret(string text, string expected)
    {
        var input = FocusedInput(text);
        host.Press(Key.Backspace, control: true);
        Assert.Equal(expected, input.Text);
        // The caret is counted in the same char units as string.Length, in which one emoji takes
        // two, and it ends where the deleted part began.
        Assert.Equal(expected.Length, input.Caret);
    }

    [Fact]
    public void Ctrl_Backspace_keeps_what_follows_the_caret_and_clears_a_password_up_to_it()
    {
        var input = FocusedInput("alpha beta");
        host.Press(Key.Left);
        host.Press(Key.Left);
        // Two steps left from the end, position 10, put the caret at 8, between "be" and "ta".
        // Only "be" is deleted, and the caret is then at 6.
        host.Press(Key.Backspace, control: true);
        Assert.Equal("alpha ta", input.Text);

        input.Password = true;
        // In password mode the delete runs from the caret to the start, which takes the six
        // characters of "alpha " and leaves what follows.
        host.Press(Key.Backspace, control: true);
        Assert.Equal("ta", input.Text);
        Assert.Equal(0, input.Caret);
    }

    [Fact]
    public void Every_edit_raises_OnValueChanged_once_with_the_new_text()
    {
        var input = FocusedInput("");
        var changes = new List<string>();
        // Added after FocusedInput has done its typing, so the list holds only the edits below.
        input.OnValueChanged.AddListener(changes.Add);
        host.Type("ab");
        host.Press(Key.Backspace);
        host.Type(" cd");
        host.Press(Key.Backspace, control: true);
        host.Press(Key.A, control: true);
        // Typing over a selection is a single change: the list goes from "a " straight to "z",
        // with no empty text in between. Ctrl+A before it raises nothing.
        host.Type("z");
        host.Press(Key.A, control: true);
        host.Press(Key.Backspace);
        host.Press(Key.Backspace); // nothing left: no change
        host.Press(Key.Left); // moving the caret is no edit
        Assert.Equal(["a", "ab", "a", "a ", "a c", "a cd", "a ", "z", ""], changes);
    }
}
