using Hakem.Desktop.Art;
using Hakem.Desktop.Rendering;
using Hakem.Desktop.Services;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Screens;
using Hakem.Shell;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>The table's own pictures are let go when the player leaves it and painted again, the same, for the next table.</summary>
// It sets the game's process-wide state (the session, the shuffle), as the window tests do: one at a time with them.
[Collection(WindowCollection.Name)]
public sealed class PictureLifetimeTests
{
    static HeadlessEngine Game(DesktopPictures pictures)
    {
        Globals.Reset();
        Globals.turnTime = 15;
        Globals.avatar = 2;
        (Globals.player1, Globals.player2, Globals.player3) = ("آرش", "Sara", "نیما");
        AudioManager._am = null;
        Cards.Utilities.randomNumber = new Random(5);
        var h = new HeadlessEngine(5);
        h.Engine.Services.pictures = pictures;
        // A home screen that shows one face of the pack (as the banner does) and the card back.
        h.Engine.AddScreen(Screens.Screens.Home, s =>
        {
            var o = s.CreateObject("HomeStandIn");
            o.CreateChild("Banner").AddComponent(new Image { sprite = s.Engine.Pictures.Get("AS") });
            o.CreateChild("Back").AddComponent(new Image { sprite = s.Engine.Pictures.Get("CardBack") });
        });
        h.Engine.AddScreen(Screens.Screens.Table, TableScreen.Build);
        return h;
    }

    static byte[] Pixels(SKBitmap b) => b.GetPixelSpan().ToArray();

    static HashSet<Picture> Shown(HeadlessEngine h) => Renderer.PicturesHeld(h.Engine);

    [Fact]
    public void Leaving_the_table_lets_go_of_the_pack_and_emojis_but_what_home_shows_and_the_next_table_paints_them_the_same()
    {
        var pictures = new DesktopPictures(new ListLog());
        var h = Game(pictures);
        h.Engine.LoadScreenNow(Screens.Screens.Home);
        var banner = h.Engine.Find("Banner")!.GetComponent<Image>()!.sprite!;
        h.Engine.LoadScreenNow(Screens.Screens.Table);
        // The deal: the hand's faces are on the table's images.
        Assert.True(h.RunUntil(() => Shown(h).Count(p => p.name.Length == 2 && p.name != "AS") >= 5, maxSeconds: 120));
        var atTable = Shown(h).Where(p => DesktopPictures.TableOnly(p.name)).ToList();
        var kingOfHearts = pictures.Get("KH")!;
        var kingPixels = Pixels((SKBitmap)kingOfHearts.native!);

        h.Engine.LoadScreenNow(Screens.Screens.Home);
        var held = Shown(h);
        var released = pictures.ReleaseTablePictures(held.Contains);

        // Every face but the one the home screen shows, and every emoji, painted or shown at the table.
        string[] expected = [.. ArtRegistry.Entries.Keys.Where(n => DesktopPictures.TableOnly(n) && n != "AS").Order(StringComparer.Ordinal)];
        Assert.Equal(expected, released.Select(p => p.name).Order(StringComparer.Ordinal));
        Assert.All(atTable.Where(p => p.name != "AS"), p => Assert.Contains(p, released));
        Assert.All(released, p => Assert.False(p.native is SKBitmap { Handle: not 0 }, p.name + " still holds its bitmap"));
        Assert.DoesNotContain(banner, released);
        Assert.Same(banner, pictures.Get("AS"));
        Assert.NotEqual(IntPtr.Zero, ((SKBitmap)banner.native!).Handle);
        Assert.DoesNotContain(released, p => !DesktopPictures.TableOnly(p.name));

        // Painted again, a released picture (should anything still show it) and a new one give the first pixels.
        using (var again = pictures.Repaint(kingOfHearts)!) Assert.Equal(kingPixels, Pixels(again));
        var newKing = pictures.Get("KH")!;
        Assert.NotSame(kingOfHearts, newKing);
        Assert.Equal(kingPixels, Pixels((SKBitmap)newKing.native!));

        // The next table deals from new pictures only.
        h.Engine.LoadScreenNow(Screens.Screens.Table);
        Assert.True(h.RunUntil(() => Shown(h).Count(p => p.name.Length == 2 && p.name != "AS") >= 5, maxSeconds: 120));
        Assert.DoesNotContain(Shown(h), p => released.Contains(p));
        // The second table's pictures go in their turn, none twice.
        h.Engine.LoadScreenNow(Screens.Screens.Home);
        var second = pictures.ReleaseTablePictures(Shown(h).Contains);
        Assert.DoesNotContain(second, p => released.Contains(p));
        Assert.Null(pictures.Repaint(new Picture("KH", 1, 1)));
    }
}
