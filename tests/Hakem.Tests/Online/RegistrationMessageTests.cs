using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Tests.Online;

public class RegistrationMessageTests
{
    /// <summary>
    /// The error code alone does not pick the text. For invalid_name the name itself is examined:
    /// 'abcdefghijklmnopq' has 17 letters, one over the field's limit of 16, and 'مینا' breaks no
    /// rule that can be named, so it gets the general refusal.
    /// </summary>
    [Theory]
    [InlineData("already", "مینا", Authentication.NameTaken)]
    [InlineData("invalid_name", "  ", Authentication.NameBlank)]
    [InlineData("invalid_name", "abcdefghijklmnopq", Authentication.NameTooLong)]
    [InlineData("invalid_name", "a;b", Authentication.NameSeparator)]
    [InlineData("invalid_name", "a,b", Authentication.NameSeparator)]
    [InlineData("invalid_name", "مینا", Authentication.NameRefused)]
    [InlineData("", "مینا", Authentication.RegisterFailed)]
    public void A_refused_name_says_which_rule_it_broke(string error, string name, string message)
        => Assert.Equal(message, Authentication.RefusalMessage(error, name));

    [Fact]
    public void Too_many_registrations_say_to_wait_and_the_form_comes_back()
    {
        var rig = new Rig();
        rig.Open(0);
        var auth = rig.Get<Authentication>();
        auth.selectedName.text = "مینا";
        auth.AvatarBtn(1);
        // Scripted before the click, because the headless service looks the reply up by file name
        // when asked.
        rig.replies["register.php"] = (RequestResult.ProtocolError, 429, "{\"success\":false}");
        auth.OnRegisterClicked();
        rig.Settle();
        Assert.Equal(ServiceClient.TooManyMessage, auth.msg.text);
        Assert.False(auth.blocker.activeSelf);
    }

    [Fact]
    public void Enter_sends_the_form_and_quick_backspaces_all_apply()
    {
        var rig = new Rig();
        rig.Open(0);
        var auth = rig.Get<Authentication>();
        // Typed text goes to the focused field, so focus has to come before the first step.
        rig.E.Focus(auth.selectedName);
        rig.h.Step(new InputState { typed = "مینااا" });
        // Two presses fall in one frame: the key is listed once and the count carries the 2, so
        // the six typed letters must shrink to four.
        var back = new InputState { backspaces = 2 };
        back.keys.Add(Key.Backspace);
        rig.h.Step(back);
        Assert.Equal("مینا", auth.selectedName.text);
        auth.AvatarBtn(2);
        rig.Ok("register.php", """{"success":false,"error":"already"}""");
        var enter = new InputState();
        enter.keys.Add(Key.Enter);
        rig.h.Step(enter);
        rig.Settle();
        Assert.Equal(["register.php"], rig.Sent);
        Assert.Equal(Authentication.NameTaken, auth.msg.text);
    }

    [Fact]
    public void A_saved_account_that_could_not_be_read_is_told_once()
    {
        var rig = new Rig();
        rig.E.Register(new PreferencesReset("JsonException: a value is null"));
        rig.Open(0);
        Assert.Equal(Authentication.SavedAccountLost, rig.Get<Authentication>().msg.text);
        // The same engine opens the screen again, so an empty message shows that the first opening
        // used the notice up.
        rig.Open(0);
        Assert.Equal("", rig.Get<Authentication>().msg.text);
    }
}
