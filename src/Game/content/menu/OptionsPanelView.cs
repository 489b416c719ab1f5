/*
 * Builds the hidden options panel under the given canvas. One loop over a table of four rows makes
 * the picture, texts and switch of each, and the results then go into the panel's fields by
 * position. Nothing here reads or stores a setting, and the terms button gets no click handler:
 * the panel only receives references to its controls.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using static Game.Content.Menu.MenuViews;

namespace Game.Content.Menu;

/// <summary>The options: a row per switch (state picture, name, what it does, the switch) and the terms-of-use link.</summary>
public static class OptionsPanelView
{
    public static OptionsPanel Build(UiNode canvas)
    {
        var panel = AddPanel<OptionsPanel>(canvas, "OptionsPanel", anim: true);
        var card = Screen(panel, "OPCJE", new Vector2(860, 500));
        // Both state pictures must exist before the loop, since each row starts out with spriteOn.
        panel.spriteOn = new Sprite(MenuIcons.SwitchOn(S.Accent));
        panel.spriteOff = new Sprite(MenuIcons.SwitchOff(S.TextMuted));
        (string name, string title, string about)[] rows =
        [
            ("Music", "MUZYKA", "Muzyka w menu i w czasie wyścigu."),
            ("Sound", "DŹWIĘKI", "Silnik, odliczanie, przyciski i publiczność."),
            ("Vibration", "WIBRACJE", "Wibracje przy zderzeniach, na urządzeniach, które je mają."),
            ("Gyro", "STEROWANIE POCHYLENIEM", "Skręcanie pochyleniem urządzenia (na komputerze: lewa gałka pada)."),
        ];
        // Both arrays run parallel to the rows and are handed out by index after the loop, so
        // moving a row in the table without moving its fields would tie a switch to the wrong
        // setting.
        var images = new Image[4];
        var sliders = new Slider[4];
        // Rows are 84 high and 92 apart: the last spans 300 to 384, just above the hint at 410. A
        // fifth row would run past the arrays and into the hint.
        for (int i = 0; i < rows.Length; i++)
        {
            var row = card.Child(rows[i].name + "Row").Place(Anchor.TopLeft, 32, 24 + i * 92, 796, 84);
            if (i > 0) row.Child("Line").Place(Anchor.Top, Vector2.Zero, new Vector2(796, 1)).Fill(S.FieldLine).PassThrough();
            images[i] = row.Child(rows[i].name + "Img").Place(Anchor.Left, new Vector2(8, 0), new Vector2(44, 44)).Picture(panel.spriteOn).PassThrough().Get<Image>();
            row.Label(rows[i].title, S.BodySize, S.Text, TextAlign.Left, bold: true, name: "Title").Place(Anchor.TopLeft, 72, 10, 560, 34);
            row.Label(rows[i].about, S.SmallSize - 2, S.TextMuted, TextAlign.Left, name: "About").Place(Anchor.TopLeft, 72, 44, 580, 30).Get<Label>().ShrinkToFit = true;
            // Starts switched on, to agree with the picture given to the row above.
            sliders[i] = row.Switch(true, name: rows[i].name + "Slider").Place(Anchor.Right, new Vector2(-8, 0), new Vector2(96, 40)).Get<Slider>();
        }
        (panel.musicImg, panel.soundImg, panel.vibrationImg, panel.gyroImg) = (images[0], images[1], images[2], images[3]);
        (panel.musicSlider, panel.soundSlider, panel.vibrationSlider, panel.gyroSlider) = (sliders[0], sliders[1], sliders[2], sliders[3]);
        card.Label("Zmiany zapisują się od razu.", S.SmallSize - 2, S.TextMuted, TextAlign.Left, name: "SavedHint").Place(Anchor.TopLeft, 40, 410, 400, 56);
        panel.termsOfUseButton = card.MenuButton("REGULAMIN GRY", null, ButtonLook.Ghost, "TermsOfUseButton").Place(Anchor.TopLeft, 520, 404, 308, 64).Get<Button>();
        return panel;
    }
}
