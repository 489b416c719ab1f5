using System.Numerics;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>The font sizes a scene's first frame needs are rasterised beside the window's creation.</summary>
[Collection(WindowCollection.Name)]
public class FontSizesAheadTests
{
    [Fact]
    public void Sizes_are_made_ahead_only_beyond_the_first_one_small_with_every_character_large_with_those_shown()
    {
        if (FontFinder.Find() is not { } files) return;
        var first = UiFont.Prepare(files.Regular);

        var sizes = UiFont.PrepareSizes(first, [("WYŚCIG", 84), ("SEZONU", 86), ("WCZYTYWANIE...", 30), ("Start", 29), ("ok", 12), ("", 60), ("x", 0)]);

        // 30 and 29 both draw from the face's first size; the empty and sizeless texts need none.
        Assert.Equal([12, 86], sizes.Select(s => s.Tier));
        Assert.Null(sizes[0].Chars);
        var large = sizes[1].Chars!;
        Assert.All("WYŚCIGSEZONU0123456789:".EnumerateRunes(), r => Assert.Contains(r.Value, large));
        Assert.DoesNotContain((int)'A', large);
    }

    sealed class SetTextOnFirstFrame : Component
    {
        public Label Target = null!;
        public string Text = "";
        protected override void OnFrame() { if (Target.text.Length == 0) Target.text = Text; }
    }

    [Fact]
    public void A_title_drawn_from_a_size_made_ahead_looks_as_one_made_when_first_drawn()
    {
        if (WindowScene.WhyNoWindow() is not null) return;
        const string title = "WYŚCIG Sezonu 2:05";
        WindowScene.Shot Title(bool knownAhead) => WindowScene.Capture(rt =>
        {
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            var label = new SceneObject("title", canvas.Transform).AddComponent<Label>();
            label.Rect.Place(Vector2.Zero, new(60, 60), new(1100, 140));
            label.FontSize = 84;
            label.Bold = true;
            // Set at build, the title is laid out beside the window's creation and its size made there;
            // set in the first frame, the size is made when the title is first drawn.
            if (knownAhead) label.text = title;
            else
            {
                var setter = label.SceneObject.AddComponent<SetTextOnFirstFrame>();
                setter.Target = label;
                setter.Text = title;
            }
        }, after: 0.05f, frameSeconds: 1 / 60f);

        var ahead = Title(knownAhead: true);
        var onDemand = Title(knownAhead: false);

        int inked = 0;
        for (int y = 60; y < 200; y++)
            for (int x = 60; x < 1160; x++)
            {
                Assert.Equal(onDemand.At(x, y), ahead.At(x, y));
                if (ahead.At(x, y).r > 128) inked++;
            }
        Assert.True(inked > 2000, $"the title left only {inked} light pixels");
    }
}
