/*
 * Lays out the game's rules as a column of gold headings and right-aligned paragraphs inside a
 * scrolling modal panel. Build walks Sections in array order with one running offset, which places
 * each block and at the end gives the scrolled content its height. The ModalPanel it returns
 * starts hidden; the table's pause panel opens it through its help button, and the close control
 * wired here shuts it.
 */
using Hakem.Platform;
using static Hakem.Platform.LayoutKit;

namespace Hakem.Screens;

/// <summary>The "راهنما" page: the game as this program plays it, the tables and the keys, in a scrolling card.</summary>
public static class RulesPage
{
    static readonly Color Ink = Palette.Ink;
    static readonly Color Gold = Palette.Gold;

    /// <summary>Headings and paragraphs, in reading order.</summary>
    public static readonly (string heading, string body)[] Sections =
    [
        ("بازی", "حکم چهارنفره و دوبه‌دو بازی می‌شود: شما و یارتانِ روبه‌رو در برابر دو حریفِ کنار میز."),
        ("حاکم", "در آغاز، کارت‌ها یکی‌یکی برای بازیکنان رو می‌شود و نخستین کسی که آس بگیرد حاکم می‌شود."),
        ("پخش کارت و حکم", "حاکم پنج کارت اول خود را می‌بیند و از روی آن‌ها خال حکم را انتخاب می‌کند. بعد به هر نفر هشت کارت دیگر می‌رسد تا همه سیزده کارت داشته باشند."),
        ("هر دست", "دست اول را حاکم شروع می‌کند و هر دستِ بعد را برنده‌ی دستِ قبل. باید از خال زمین پیروی کنید؛ اگر آن خال را ندارید، هر کارتی مجاز است. بالاترین حکمِ دست برنده است و اگر حکمی نیامده باشد، بالاترین کارتِ خال زمین."),
        ("امتیاز هر دور", "طرفی که زودتر هفت دست ببرد، دور را برده است و ۱ امتیاز می‌گیرد. برد هفت بر هیچ ۲ امتیاز دارد، و اگر طرف حاکم هفت بر هیچ ببازد، برنده ۳ امتیاز می‌گیرد."),
        ("قانون حاکم", "اگر طرف حاکم دور را ببرد، حاکم می‌ماند؛ اگر ببازد، حاکمی به نفر بعدی در نوبت بازی می‌رسد که از طرف برنده است."),
        ("پایان بازی", "هر طرف که زودتر به ۵ امتیاز برسد، برنده‌ی بازی است."),
        ("میزها", "میز آماتور: ورودی ۲۰۰ سکه، جایزه ۳۰۰ سکه و ۳ امتیاز. میز حرفه‌ای: ورودی ۲۴۰۰ سکه، جایزه ۴۳۲۰ سکه و ۱۲ امتیاز. میز تمرین رایگان است و سکه و امتیازتان را تغییر نمی‌دهد. باختن، ورودی را برنمی‌گرداند."),
        ("وقت", "برای هر کارت و برای انتخاب حکم وقت محدودی دارید؛ اگر تمام شود، رایانه به جای شما بازی می‌کند."),
        ("راهنمایی", "دکمه‌ی «راهنمایی» (کلید H) کارتی را نشان می‌دهد که رایانه به جای شما بازی می‌کرد، و هنگام انتخاب حکم، خالی را که برمی‌گزید. این کمک فقط سر میزی پیشنهاد می‌شود که همه‌ی بازیکنان دیگرش رایانه‌اند: سر میزی با دوستان، کمکی که آن‌ها نمی‌بینند منصفانه نیست."),
        ("بازی با دوستان", "اگر از میز دوستان بیرون بروید یا پنجره بسته شود، بازی ادامه دارد و رایانه به جای شما بازی می‌کند. با دکمه‌ی «بازگشت به میز» در صفحه‌ی اصلی، یا با کد میز، به جای خود برمی‌گردید؛ اگر پنجره کمتر از یک دقیقه پیش بسته شده باشد، بازی خودش شما را به میز برمی‌گرداند."),
        ("کلیدها", "چپ و راست: انتخاب کارت • Enter یا Space: بازی کارت • 1 تا 4: انتخاب حکم • H: راهنمایی • L (نگه داشتن): دست قبل • Esc: توقف یا بستن پنجره • Tab: رفتن بین دکمه‌ها • F11: تمام‌صفحه"),
    ];

    /// <summary>Builds the page, hidden, under <paramref name="all"/>; its component opens and closes it.</summary>
    public static ModalPanel Build(SceneObject all)
    {
        var veil = HomePanels.Modal(all, "RulesPanel", "راهنما", 760, 600, -24, out var close, out var card);
        var view = Obj(card, "View", 0, -30, 700, 500);
        var scroll = view.AddComponent(new ScrollArea { step = 60 });
        var content = Obj(view, "Text", 0, 0, 700, 100, Top);
        // With the pivot on the top edge, the height set after the loop extends the content
        // downwards and leaves the first heading at the top.
        content.rect.pivot = new System.Numerics.Vector2(0.5f, 1f);
        scroll.content = content;

        // Distance from the content's top edge to the next free spot, zero or negative because
        // down is negative. Objects are placed by their centre, hence the half heights subtracted
        // below.
        float y = 0;
        foreach (var (heading, body) in Sections)
        {
            Text(Obj(content, "H", 0, y - 16, 680, 32, Top), heading, 22, Gold, bold: true, align: TextAlign.Right);
            y -= 32;
            // About 88 letters a line at this size; the lines stack 30 units apart.
            float h = MathF.Ceiling(body.Length / 88f) * 30 + 4;
            DigitsText.Follow(Text(Obj(content, "P", 0, y - h / 2, 680, h, Top), body, 19, Ink, align: TextAlign.Right));
            // The 12 is the gap before the next heading. A body of 100 letters counts as two
            // lines, so h is 64 and the whole section takes 32 + 64 + 12 = 108 units; 88 letters
            // still fit one line, giving h = 34.
            y -= h + 12;
        }
        // y has gone negative by the sum of all the blocks, so -y is the full height, last gap
        // included. It replaces the provisional 100; a new section lengthens the page without a
        // change here.
        content.rect.size = new System.Numerics.Vector2(700, -y);

        var page = veil.AddComponent(new ModalPanel { panel = veil, scroll = scroll });
        close.onClick = page.Close;
        veil.SetActive(false);
        return page;
    }
}
