/*
 * Checks the set of faces, the guess of a sex from a name, the choice of faces for the three other
 * seats, and the profile page where the player picks one. The last test follows a single pick
 * through the preferences, the page, the home screen and the table. All of these share the face
 * number, which also ends the sprite name: face 8 is the sprite Avatar8.
 */
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Shell;
using Hakem.Tests.Online;
using Hakem.Tests.Table;

namespace Hakem.Tests.Shell;

/// <summary>The avatars: the player's pick, kept and shown, and the other seats' faces that fit their names.</summary>
public class FacesTests
{
    [Fact]
    public void There_are_a_dozen_and_more_faces_of_both_sexes_and_every_age()
    {
        Assert.True(Faces.All.Count >= 12);
        // Numbers must be unique, because a face is stored and looked up by its number alone.
        Assert.Equal(Faces.All.Count, Faces.All.Select(f => f.number).Distinct().Count());
        foreach (var sex in Enum.GetValues<Sex>())
            Assert.True(Faces.All.Count(f => f.sex == sex) >= 6, sex + " faces");
        Assert.All(Enum.GetValues<AgeGroup>(), age => Assert.Contains(Faces.All, f => f.age == age));
    }

    /// <summary>
    /// Surrounding spaces do not matter and a full name is judged although a family name follows. A
    /// name without a hint gives null rather than a default sex.
    /// </summary>
    [Theory]
    [InlineData("مریم", Sex.Female)]
    [InlineData("سارا", Sex.Female)]
    [InlineData("نازنین", Sex.Female)]
    [InlineData("علی", Sex.Male)]
    [InlineData("داریوش", Sex.Male)]
    [InlineData(" رضا ", Sex.Male)]
    [InlineData("لیلا احمدی", Sex.Female)]
    [InlineData("شما", null)]
    [InlineData("", null)]
    public void A_name_tells_the_sex_of_the_face_it_gets(string name, Sex? sex) => Assert.Equal(sex, Faces.HintFor(name));

    [Fact]
    public void Every_name_the_game_and_its_service_give_a_seat_has_a_hint()
    {
        string[] given = ["سارا", "علی", "مریم", "رضا", "نگار", "امید", "لیلا", "بهرام",
            "حسین", "زهرا", "مهدی", "فاطمه", "امیر", "کاوه", "شیرین", "آرش", "پریسا", "سینا", "مینا", "داریوش", "نازنین"];
        Assert.All(given, n => Assert.NotNull(Faces.HintFor(n)));
    }

    /// <summary>
    /// The fourth row includes a name without a hint; the check of the sex skips such seats, but
    /// their faces must still differ from each other and from the player's.
    /// </summary>
    [Theory]
    [InlineData(2, "سارا", "علی", "مریم")]
    [InlineData(1, "علی", "رضا", "امیر")]
    [InlineData(8, "مریم", "زهرا", "فاطمه")]
    [InlineData(5, "Kim", "شما", "Pat")]
    public void Seats_wear_faces_of_their_names_sex_never_the_players_and_never_twice(int player, string a, string b, string c)
    {
        string[] names = [a, b, c];
        var faces = Faces.ForSeats(names, player);
        Assert.DoesNotContain(player, faces);
        Assert.Equal(3, faces.Distinct().Count());
        for (int i = 0; i < 3; i++)
            if (Faces.HintFor(names[i]) is Sex s) Assert.Equal(s, Faces.Find(faces[i])!.Value.sex);
        // A name keeps its face from one table to the next.
        Assert.Equal(faces, Faces.ForSeats(names, player));
    }

    [Fact]
    public void The_avatar_opens_the_profile_page_where_a_pick_is_kept_and_shown_at_home_and_at_the_table()
    {
        var prefs = new MemoryPreferences();
        var rig = new Rig(prefs: prefs);
        rig.SignedIn(avatar: 2);
        rig.Open(1);
        var page = rig.Get<ProfilePanel>();
        var avatar = rig.E.Find("/Canvas/All/DesPanel/Avatar")!;
        Assert.Equal("Avatar2", avatar.GetComponent<Image>()!.sprite!.name);
        Assert.False(page.panel.activeInHierarchy);
        Assert.True(avatar.GetComponent<Button>()!.Click());
        Assert.True(page.panel.activeInHierarchy);
        Assert.Equal(Faces.All.Count, page.rings.Count);
        // Nothing has been picked yet, so the page starts from the account's avatar, 2.
        Assert.Equal(2, page.Chosen);

        Assert.True(page.panel.Child("Card")!.Child("Faces")!.Child("Face8")!.GetComponent<Button>()!.Click());
        rig.Settle();
        Assert.Equal(8, prefs.GetInt(Faces.PreferenceKey));
        Assert.Equal("Avatar8", page.current.sprite!.name);
        Assert.Equal("Avatar8", avatar.GetComponent<Image>()!.sprite!.name);
        // A ring is on every face; only the chosen one has a border that is not fully transparent.
        Assert.Single(page.rings, r => r.ring.borderColor.A > 0);
        page.Close();
        // The home screen refreshes its avatar from the account (after settings change): the pick stays.
        rig.Get<Home>().LoadDes();
        rig.Settle();
        Assert.Equal("Avatar8", avatar.GetComponent<Image>()!.sprite!.name);

        // At the table the player wears it and no seat does; the seats fit their names.
        var r = new TableRig(3, prefs: prefs);
        // The account's avatar is set to 2 again, so Avatar8 at the table can only come from the
        // pick kept in the shared preferences.
        Globals.avatar = 2;
        (Globals.player1, Globals.player2, Globals.player3) = ("مریم", "علی", "سارا");
        r.h.RunFor(3);
        Assert.Equal("Avatar8", r.ui.avatar.sprite!.name);
        // The seats' pictures come in the order of player1 to player3. Cutting the prefix off the
        // sprite name leaves the face number, 12 from Avatar12, which Faces.Find needs.
        var seats = r.ui.anims.Select(a => a.GetComponent<Image>()!.sprite!.name).ToArray();
        Assert.DoesNotContain("Avatar8", seats);
        Assert.Equal(Sex.Female, Faces.Find(int.Parse(seats[0]["Avatar".Length..]))!.Value.sex);
        Assert.Equal(Sex.Male, Faces.Find(int.Parse(seats[1]["Avatar".Length..]))!.Value.sex);
        Assert.Equal(Sex.Female, Faces.Find(int.Parse(seats[2]["Avatar".Length..]))!.Value.sex);
    }
}
