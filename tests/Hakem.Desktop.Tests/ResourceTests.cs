/*
 * Checks the game's pictures and sounds in memory, without opening a window: bitmaps are judged by
 * counting and sampling pixels, sounds by the length and peak of their sample arrays. The card
 * codes and sound names come from the game's own lists, so an entry added there without a picture
 * or samples fails here.
 */
using Hakem.Desktop.Art;
using Hakem.Desktop.Audio;
using Hakem.Desktop.Services;
using Hakem.Platform.Headless;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

public sealed class ResourceTests
{
    [Fact]
    public void Every_card_code_and_named_picture_exists_and_a_missing_one_logs_once()
    {
        var log = new ListLog();
        var pictures = new DesktopPictures(log);
        string[] named = ["Clubs", "Diamonds", "Hearts", "Spades", "Avatar1", "Avatar2", "Avatar3", "Crown", "TurnMarker",
            "Felt", "Bar", "CardBack", "Logo", "SoundOn", "SoundOff", "Coin", "Invitation", .. Enumerable.Range(0, 10).Select(i => "Emoji" + i)];
        var codes = Hakem.Cards.Utilities.LoadAllCards().Select(c => c.code);
        foreach (var name in codes.Concat(named))
        {
            var p = pictures.Get(name);
            Assert.True(p is { native: SKBitmap }, name);
            Assert.Equal(name, p!.name);
        }
        Assert.Null(pictures.Get("Joker"));
        // Asked for twice on purpose: the log below must still hold a single line.
        Assert.Null(pictures.Get("Joker"));
        Assert.Equal(["Picture: Joker not found"], log.lines);
    }

    [Fact]
    public void Cards_are_white_with_red_or_black_ink_by_suit()
    {
        foreach (var code in new[] { "7H", "7D", "7S", "7C", "KH", "AS" })
        {
            using var bmp = (SKBitmap)DesktopPictures.Make(code, ArtRegistry.Entries[code]).native!;
            int red = 0, dark = 0;
            for (int y = 0; y < bmp.Height; y += 2)
                for (int x = 0; x < bmp.Width; x += 2)
                {
                    var c = bmp.GetPixel(x, y);
                    if (c.Red > 150 && c.Green < 90 && c.Blue < 90) red++;
                    if (c.Red < 60 && c.Green < 60 && c.Blue < 60 && c.Alpha > 200) dark++;
                }
            Assert.True(bmp.GetPixel(bmp.Width / 2, 8).Red > 240, code + " has white stock at the top edge");
            Assert.True(bmp.GetPixel(1, 1).Alpha < 40, code + " has rounded corners");
            bool isRed = code[^1] is 'H' or 'D';
            // The factor of 10 compares the two inks and the 50 keeps a card with no ink from
            // passing: with 20 dark samples a red suit needs more than 250 red ones, and with none
            // it still needs more than 50.
            Assert.True(isRed ? red > 10 * dark + 50 : dark > 10 * red + 50, $"{code}: red {red}, dark {dark}");
        }
    }

    [Fact]
    public void The_ten_sounds_are_audible_and_the_tunes_last_long_enough_to_loop()
    {
        foreach (var name in Hakem.Screens.Persistent.SoundTable.Select(s => s.name))
        {
            var pcm = Synth.Make(name);
            Assert.True(pcm is { Length: > 0 }, name);
            // Widened to int first because Math.Abs on a short throws for -32768, which has no
            // positive counterpart in 16 bits.
            Assert.True(pcm!.Max(v => Math.Abs((int)v)) > 8000, name + " is audible");
        }
        Assert.True(Synth.Make("Home")!.Length > 3 * Synth.Rate);
        Assert.True(Synth.Make("Timer")!.Length < Synth.Rate / 5, "the tick is short enough to repeat every 0.2 s");
        // Names are matched by case: "Home" gives samples, "home" gives null.
        Assert.Null(Synth.Make("home"));
    }
}
