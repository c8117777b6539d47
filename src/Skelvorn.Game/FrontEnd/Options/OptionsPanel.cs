/*
 * Assembles the options page once and hands it back hidden, ready for OptionsPage.Open. Build
 * makes the canvas, the buttons and the focus navigator first, then the OptionsPage that ties them
 * together, and last the sections, whose lines come from the nested Lines factory. Each line
 * carries closures over its option: one steps the stored value, another turns it into text.
 * Whoever runs the stepping closure then calls page.Changed, which applies the options and
 * refreshes the texts of all sections. SectionSelector sits on the selector button and passes left
 * and right on to the page.
 */
using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.Options;

/// <summary>
/// Builds the options page: a canvas of its own over the settings screen (scaled by the player's UI
/// scale, laid out from its edges so it fits any window at any scale), the section selector, a line for
/// every option and the reset and done buttons.
/// </summary>
/// <remarks>The kit places an element with its pivot at its anchor: the title and the selector hang from their top edge, the buttons stand on their bottom edge.</remarks>
public static class OptionsPanel
{
    public const string ObjectName = "Options";
    private const float Margin = 24f, SelectorHeight = 58f, FooterHeight = 70f, TitleHeight = 56f;

    /// <summary>
    /// Needs a current Runtime, because the percentage lines read their options while they are
    /// being built.
    /// </summary>
    public static OptionsPage Build()
    {
        var canvas = UiFactory.CreateCanvas(ObjectName + " canvas", sortingOrder: 50);
        canvas.userScaled = true;
        canvas.minimumSize = new Vector2(800f, 480f); // room for three lines beside their names
        canvas.blocksWorldPointer = true;
        var root = canvas.transform;
        Veil(root, 0.8f);
        var panel = UiFactory.CreateStretched("Panel", root, Margin).gameObject.AddComponent<Image>();
        panel.color = CardColor.WithAlpha(1f);
        var rim = UiFactory.CreateImage("Rim", panel.transform, Top, Vector2.Zero, new Vector2(0, 3), Color.white.WithAlpha(0.18f));
        rim.rectTransform.anchorMin = new Vector2(0, 1);
        rim.rectTransform.anchorMax = new Vector2(1, 1);
        rim.raycastTarget = false;

        var title = TextAt("Title", panel.transform, "OPTIONS", 38, Top, new Vector2(0, -6), new Vector2(600, TitleHeight), Ink, bold: true);
        // Declared ahead of its component because the button handlers below close over the
        // variable. They read it when clicked, by which time it is assigned; a handler run during
        // the build would meet null.
        OptionsPage page = null!;

        // The blank label is filled by page.Changed with the title of the section shown. A press
        // goes one section forward, and from the last one back to the first.
        var selector = Button("Section", panel.transform, Top, new Vector2(0, -TitleHeight - 8), new Vector2(420, SelectorHeight - 8), " ", Teal,
            () => page.NextSection(1), 26);
        var sectionLabel = LabelOf(selector);

        var rowsArea = UiFactory.CreateStretched("Lines", panel.transform);
        // The two offsets keep the lines clear of what surrounds them: 70 + 44 = 114 units at the
        // bottom for the buttons and the hint, 56 + 58 + 16 = 130 at the top for the title and the
        // selector. The page derives the number of visible lines from the height left over.
        rowsArea.offsetMin = new Vector2(Margin, FooterHeight + 44);
        rowsArea.offsetMax = new Vector2(-Margin, -(TitleHeight + SelectorHeight + 16));

        var hint = TextAt("Hint", panel.transform, "", 18, Bottom, new Vector2(0, FooterHeight + 10), new Vector2(1100, 26), SoftInk);
        hint.rectTransform.anchorMin = new Vector2(0, 0);
        hint.rectTransform.anchorMax = new Vector2(1, 0);
        hint.rectTransform.sizeDelta = new Vector2(-2 * Margin, 26);
        var reset = Button("Reset", panel.transform, Bottom, new Vector2(-130, 14), new Vector2(240, 54), "RESET TO DEFAULTS", Slate, () =>
        {
            GameOptions.ResetAll(page.runtime);
            // The window size has its own call here, as on its own line in the display section;
            // Changed then runs GameOptions.Apply and brings the texts and sliders up to date.
            GameOptions.ApplyWindowSize(page.runtime);
            page.Changed();
        }, 22);
        var resetLabel = LabelOf(reset);
        var done = Button("Done", panel.transform, Bottom, new Vector2(130, 14), new Vector2(240, 54), "DONE", Accent, () => page.Close(), 24);
        var doneLabel = LabelOf(done);

        var nav = canvas.gameObject.AddComponent<FocusNavigator>(n => n.firstSelected = selector);
        page = canvas.gameObject.AddComponent<OptionsPage>(p =>
        {
            p.canvas = canvas;
            p.nav = nav;
            p.rowsArea = rowsArea;
            p.sectionLabel = sectionLabel;
            p.sectionSelector = selector;
            p.hintLabel = hint;
        });
        // Back first ends a pending key capture and closes the page only when none is pending,
        // whereas the done button closes it either way.
        nav.onBack.AddListener(page.Back);
        selector.gameObject.AddComponent<SectionSelector>(s => s.page = page);

        // Must come after page is assigned: Lines takes the reference as it is at this moment, not
        // the variable.
        var lines = new Lines(page, rowsArea.transform);
        // Full screen has two states, so its line ignores the direction and toggles. Window size
        // and frame cap store an index into their tables, so the range of each option has to match
        // the length of its table.
        page.sections.Add(("DISPLAY", [
            lines.Choice("Full screen (F11)", () => OnOff(Skelvorn.Engine.Screen.fullScreen), d => Skelvorn.Engine.Screen.ChooseFullScreen(!Skelvorn.Engine.Screen.fullScreen)),
            lines.Choice(GameOptions.WindowSize.Label, () => { var (w, h) = GameOptions.WindowSizes[GameOptions.WindowSize.Value]; return $"{w} x {h}"; },
                d => { Cycle(GameOptions.WindowSize, d); GameOptions.ApplyWindowSize(page.runtime); }),
            lines.Switch(GameOptions.VSync),
            lines.Choice(GameOptions.FrameCap.Label, () => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} a second", GameOptions.FrameCaps[GameOptions.FrameCap.Value]), d => Cycle(GameOptions.FrameCap, d)),
            lines.Choice(GameOptions.Quality.Label, () => GameOptions.Quality.Value switch { 0 => "LOW (software)", 1 => "MEDIUM", _ => "HIGH" },
                d => Cycle(GameOptions.Quality, d)),
        ]));
        page.sections.Add(("SOUND", [
            lines.Percent(GameOptions.MusicVolume),
            lines.Percent(GameOptions.EffectsVolume),
            lines.Percent(GameOptions.RideVolume),
        ]));
        var controls = new List<OptionRow>();
        foreach (var a in KeyBindings.Actions) controls.Add(lines.KeyLine(a));
        controls.Add(lines.Choice(GameOptions.LeverToggle.Label, () => GameOptions.LeverToggle.On ? "PRESS TO START/STOP" : "HOLD TO MOVE", d => Cycle(GameOptions.LeverToggle, d)));
        controls.Add(lines.Percent(GameOptions.LeverSensitivity));
        page.sections.Add(("CONTROLS", controls));
        // The UI scale uses Step and so stops at its ends, while the choices that use Cycle wrap
        // round.
        page.sections.Add(("ACCESSIBILITY", [
            lines.Choice(GameOptions.UiScale.Label, () => GameOptions.UiScale.Value + " %", d => Step(GameOptions.UiScale, d)),
            lines.Switch(GameOptions.ColourBlind),
            lines.Switch(GameOptions.ReducedMotion),
            lines.Switch(GameOptions.LargeHints),
        ]));
        page.sections.Add(("LANGUAGE", [
            lines.Choice(GameOptions.Language.Label, () => Texts.NameOf(GameOptions.Language.Value), d =>
            {
                var words = GameOptions.Language.Words;
                // A language missing from the list gives -1, which is raised to 0, so stepping
                // starts from the first word.
                int i = Math.Max(0, words.ToList().IndexOf(GameOptions.Language.Value));
                // Adding the count before the second remainder keeps the index from going
                // negative: with three words, i = 0 and d = -1 give (-1 + 3) % 3 = 2, the last
                // word.
                GameOptions.Language.Value = words[((i + d) % words.Count + words.Count) % words.Count];
            }),
        ]));

        canvas.gameObject.SetActive(false);
        return page;
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    /// <summary>
    /// Moves by d itself, not by the option's Step, and wraps at both ends. For a range of 0 to 2,
    /// going left from 0 gives ((-1 % 3) + 3) % 3 = 2; an on/off option flips in either direction.
    /// </summary>
    private static void Cycle(IntOption o, int d)
    {
        int n = o.Max - o.Min + 1;
        o.Value = o.Min + (((o.Value - o.Min + d) % n) + n) % n;
    }

    private static void Step(IntOption o, int d) => o.Value = Math.Clamp(o.Value + d * o.Step, o.Min, o.Max);

    /// <summary>Makes the page's lines: a name on the left, the control on the right.</summary>
    private sealed class Lines(OptionsPage page, Transform parent)
    {
        private const float ControlWidth = 330f;

        /// <summary>
        /// The line spans the width of its parent and has its pivot on its top edge, because
        /// OptionsPage.Layout sets the position as a distance down from the top: 0, -66, -132 and
        /// so on. The name starts empty and is written by OptionRow.Refresh.
        /// </summary>
        private (RectTransform rt, Text name) Line(string title)
        {
            var rt = UiFactory.CreateElement("Line " + title, parent, Top, Vector2.Zero, new Vector2(0, OptionsPage.RowHeight));
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1f);
            var back = rt.gameObject.AddComponent<Image>();
            back.color = new Color(1, 1, 1, 0.04f);
            back.raycastTarget = false;
            var name = TextAt("Name", rt.transform, "", 24, Left, new Vector2(16, 0), new Vector2(420, OptionsPage.RowHeight), Ink, alignment: TextAnchor.MiddleLeft);
            name.rectTransform.pivot = new Vector2(0, 0.5f);
            name.rectTransform.anchorMin = new Vector2(0, 0);
            name.rectTransform.anchorMax = new Vector2(1, 1);
            name.rectTransform.offsetMin = new Vector2(16, 0);
            // Ends the name 330 + 24 = 354 units before the right edge, so that it stays clear of
            // the control.
            name.rectTransform.offsetMax = new Vector2(-ControlWidth - 24, 0);
            return (rt, name);
        }

        /// <summary>
        /// The row goes on the focusable control's own object, and the page finds the focused line
        /// by comparing focus with the navigator's current selection. With change null, OnMove
        /// answers false to left and right.
        /// </summary>
        private OptionRow Row(Selectable focus, RectTransform line, Text name, string title, Text valueLabel, Func<string> value, Action<int>? change) =>
            focus.gameObject.AddComponent<OptionRow>(r =>
            {
                r.page = page;
                r.line = line;
                r.nameText = title;
                r.nameLabel = name;
                r.focus = focus;
                r.valueLabel = valueLabel;
                r.valueText = value;
                r.change = change;
            });

        /// <summary>
        /// The change closure only has to store the value: the box, the arrows and OptionRow.OnMove
        /// each call page.Changed after it. Pressing the box steps forward.
        /// </summary>
        public OptionRow Choice(string title, Func<string> value, Action<int> change)
        {
            var (rt, name) = Line(title);
            var box = Button("Value", rt.transform, Right, new Vector2(-ControlWidth / 2 - 8, -ButtonLift / 2),
                new Vector2(ControlWidth, OptionsPage.RowHeight - 12), "", Slate, () => { change(1); page.Changed(); }, 22);
            var label = LabelOf(box);
            var row = Row(box, rt, name, title, label, value, change);
            foreach (int d in new[] { -1, 1 })
            {
                var arrow = UiFactory.CreateImage(d < 0 ? "Less" : "More", box.transform, d < 0 ? Left : Right, new Vector2(d < 0 ? 26 : -26, ButtonLift),
                    new Vector2(52, OptionsPage.RowHeight - 12), Color.white.WithAlpha(0.08f));
                // The row has to exist before its arrows, since each one reaches change and the
                // page through it.
                arrow.gameObject.AddComponent<OptionArrow>(a => { a.row = row; a.direction = d; });
                Label(arrow.transform, d < 0 ? "◄" : "►", 22, Gold, bold: true);
            }
            return row;
        }

        /// <summary>An on/off option.</summary>
        public OptionRow Switch(IntOption option) => Choice(option.Label, () => OnOff(option.On), d => Cycle(option, d));

        public OptionRow Percent(IntOption option)
        {
            string title = option.Label;
            var (rt, name) = Line(title);
            var slider = UiFactory.CreateSlider("Slider", rt.transform, Right, new Vector2(-ControlWidth / 2 - 70, 0), new Vector2(ControlWidth - 130, 22),
                SliderDirection.LeftToRight, option.Min, option.Max, handleSize: 30f);
            slider.wholeNumbers = true;
            // Set before the listener is added, so that showing the stored value does not write it
            // back or run page.Changed in the middle of the build.
            slider.value = option.Value;
            slider.keyStep = option.Step;
            slider.onValueChanged.AddListener(v => { option.Value = (int)v; page.Changed(); });
            if (slider.fillRect?.GetComponent<Image>() is { } fill) fill.color = Accent;
            if (slider.handleRect?.GetComponent<Image>() is { } handle) handle.color = Ink;
            var label = TextAt("Amount", rt.transform, "", 22, Right, new Vector2(-50, 0), new Vector2(96, OptionsPage.RowHeight), Gold, bold: true);
            return Row(slider, rt, name, title, label, () =>
            {
                // The text closure also moves the handle, which is how a reset reaches the slider.
                // It must do so without notifying: the listener calls page.Changed, which
                // refreshes this line and would come straight back here.
                slider.SetValueWithoutNotify(option.Value);
                return option.Value + " %";
            }, null);
        }

        /// <summary>
        /// Pressing the line only starts the capture; OptionsPage.Update binds the key in a later
        /// frame. There is no change closure, as a key has no steps.
        /// </summary>
        public OptionRow KeyLine(GameAction action)
        {
            var (rt, name) = Line(KeyBindings.NameOf(action));
            var box = Button("Key", rt.transform, Right, new Vector2(-ControlWidth / 2 - 8, -ButtonLift / 2),
                new Vector2(ControlWidth, OptionsPage.RowHeight - 12), "", Plum, () => page.Capture(action), 22);
            var label = LabelOf(box);
            // The second key is shown only while no action is bound to it. The switch reads "Space
            // /  J" by default, but just "Space" once the camera is bound to J, and just "J" when
            // the switch itself is.
            return Row(box, rt, name, KeyBindings.NameOf(action), label, () => page.capturing == action
                ? "PRESS A KEY…"
                : KeyBindings.KeyName(KeyBindings.Bound(action)) + (KeyBindings.LiveSecondKey(action) is var s && s != Key.None ? "  /  " + KeyBindings.KeyName(s) : ""), null);
        }
    }
}

/// <summary>The section line at the top of the options page: left and right (or a press) turn the sections.</summary>
public sealed class SectionSelector : Component, IMoveHandler
{
    public OptionsPage page = null!;

    /// <summary>
    /// Up and down are answered with false, as they do not turn sections. Left from the first
    /// section wraps to the last: with five sections, ((0 - 1) % 5 + 5) % 5 = 4.
    /// </summary>
    public bool OnMove(NavigationDirection d)
    {
        if (d is not (NavigationDirection.Left or NavigationDirection.Right)) return false;
        page.NextSection(d == NavigationDirection.Right ? 1 : -1);
        return true;
    }
}
