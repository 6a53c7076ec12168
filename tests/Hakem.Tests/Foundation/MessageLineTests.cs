/*
 * Checks on a headless engine's clock that the clearing of the message line keeps the first
 * message's deadline when a second message replaces its text.
 */
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.View;

namespace Hakem.Tests.Foundation;

public class MessageLineTests
{
    [Fact]
    public void A_later_message_replaces_the_first_and_the_line_empties_eight_seconds_after_the_first()
    {
        var h = new HeadlessEngine();
        UI? ui = null;
        h.Engine.AddScreen(9, s =>
        {
            var o = s.CreateObject("Main Camera");
            ui = o.AddComponent(new UI { msg = s.CreateObject("Msg").AddComponent<Label>() });
        });
        h.Engine.LoadScreenNow(9);
        ui!.ShowMsg("یک");
        h.RunFor(3);
        ui.ShowMsg("دو");
        Assert.Equal("دو", ui.msg.text);
        // 3 + 4.9 = 7.9 s after the first message, just short of its deadline; the next 0.2 passes
        // it.
        h.RunFor(4.9);
        Assert.Equal("دو", ui.msg.text);
        h.RunFor(0.2);
        Assert.Equal("", ui.msg.text); // 5 s after the second: the first task's end cleared it
    }
}
