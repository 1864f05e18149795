/*
 * Drives the country and cue selection panel by clicks and keys and checks it against the stored
 * choice. A test seeds the prefs if it needs an earlier choice, calls Build to create the panel
 * hidden, then Open to show it; the panel reads its choice on opening, so seeding has to come
 * first. Each result is checked in up to three places: the number under "SelectedCountryAndCue",
 * the preview picture, and the selection frame's position. Numbers 0 to 21 are flags and 22 to 27
 * are extra cues, which have their own page and their own frame.
 */
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Pool.Game.State;

namespace Pool.Tests.Cues;

public sealed class CountryPanelTests : CueScreenTest
{
    /// <summary>
    /// Looked up afresh on each use from the current panel, so it works only after Build has set
    /// Panel.
    /// </summary>
    Dev_CountrySelectionManager Manager => Panel.root.GetComponent<Dev_CountrySelectionManager>()!;

    /// <summary>
    /// The fallback of -99 is a number no test here stores, so a missing key can't pass for a real
    /// choice, not even for the stored -1 tested below.
    /// </summary>
    int Stored => Prefs.GetInt("SelectedCountryAndCue", -99);

    /// <summary>The frame sits on the target: the same spot in their parent and the same middle on screen.</summary>
    void FrameOn(RectTransform? frame, Component target)
    {
        Assert.NotNull(frame);
        Host.Frame(); // let the layout take the moved frame in
        // Local positions are comparable only between siblings, so the screen centres are compared
        // as well, with half a pixel allowed for rounding.
        Assert.Equal(target.transform.localPosition, frame.transform.localPosition);
        var a = Centre(frame.GetScreenRect());
        var b = Centre(target.GetComponent<RectTransform>()!.GetScreenRect());
        Assert.True((a - b).Length() < 0.5f, $"frame at {a}, target at {b}");
    }

    [Fact]
    public void A_clean_install_stores_cue_0_when_the_panel_is_first_made_and_frames_the_first_flag()
    {
        Build(CueMenus.Country);
        Assert.False(Prefs.HasKey("CountrySelection")); // built hidden: made when first shown
        Open();
        Assert.Equal(1, Prefs.GetInt("CountrySelection"));
        Assert.Equal(0, Stored);
        Assert.Equal(22, Manager.listOfCues.Count);
        Assert.Equal(22, Manager.listOfCountryFlags.Count);
        Assert.Same(Manager.listOfCues[0], Manager.cuesObj!.sprite);
        Assert.Same(CueMenus.Cue(0), Manager.cuesObj.sprite);
        FrameOn(Manager.selectionBG, Manager.listOfCountryFlags[0]);
        Assert.True(Manager.defaultPanel!.activeInHierarchy);
        Assert.False(Manager.moreCuesPanel!.activeInHierarchy);
    }

    [Fact]
    public void A_choice_stored_earlier_is_kept_and_shown_when_the_panel_opens()
    {
        // Seeds the state a first opening leaves behind, but with 13 in place of 0, so this
        // opening must not count as a clean install.
        Prefs.SetInt("CountrySelection", 1);
        Prefs.SetInt("SelectedCountryAndCue", 13);
        Build(CueMenus.Country);
        Open();
        Assert.Equal(13, Stored);
        Assert.Same(Manager.listOfCues[13], Manager.cuesObj!.sprite);
        FrameOn(Manager.selectionBG, Manager.listOfCountryFlags[13]);
    }

    [Fact]
    public void Clicking_the_last_flag_stores_21_and_the_panel_reopens_on_it()
    {
        Build(CueMenus.Country);
        Open();
        Click(Manager.listOfCountryFlags[21].gameObject);
        Assert.Equal(21, Stored);
        Assert.Equal(21, Manager.selectedCountry);
        Assert.Same(Manager.listOfCues[21], Manager.cuesObj!.sprite);
        FrameOn(Manager.selectionBG, Manager.listOfCountryFlags[21]);
        Assert.DoesNotContain("menu pressed", Log); // the panel covers the menu below it

        Click("Done");
        Assert.False(Panel.root.activeSelf);
        Manager.SelectCountryAndCue(3); // moved while hidden: reopening shows the stored choice again
        // The store says 21 while the hidden panel was last moved to 3. Reopening can pass only if
        // it reads the store again instead of keeping what it last showed.
        Prefs.SetInt("SelectedCountryAndCue", 21);
        Open();
        Assert.Same(Manager.listOfCues[21], Manager.cuesObj.sprite);
        FrameOn(Manager.selectionBG, Manager.listOfCountryFlags[21]);
    }

    /// <summary>
    /// The stored number is the 22 countries plus the extra cue's place on its page: 0 gives 22, 3
    /// gives 25, and the last one, 5, gives 27.
    /// </summary>
    [Theory]
    [InlineData(0, 22)]
    [InlineData(3, 25)]
    [InlineData(5, 27)]
    public void Clicking_an_extra_cue_stores_its_number_after_the_countries_and_reopening_frames_it(int extra, int stored)
    {
        Build(CueMenus.Country);
        Open();
        Click("MoreCues");
        Assert.False(Manager.defaultPanel!.activeInHierarchy);
        Assert.True(Manager.moreCuesPanel!.activeInHierarchy);
        var button = Manager.listOfMoreCues[extra];
        Click(button.gameObject);
        Assert.Equal(stored, Stored);
        Assert.Same(button.sprite, Manager.cuesObj!.sprite);
        Assert.Same(CueMenus.Cue(stored), Manager.cuesObj.sprite);
        // Two log lines are expected in a row: the place on the page, then the stored number. For
        // extra 3 they are "more cues - 3" and "25".
        int at = Log.IndexOf("more cues - " + extra);
        Assert.True(at >= 0, "the extra cue's number is logged");
        Assert.Equal(stored.ToString(), Log[at + 1]);

        Host.PressKey(KeyCode.Escape); // Esc closes the panel
        Assert.False(Panel.root.activeSelf);
        // Puts the frame on the next extra cue while the panel is closed, with the last wrapping
        // round to the first (5 + 1 gives 0). Without this the frame would already be in place and
        // reopening would prove nothing.
        Manager.moreCueSelectionBG!.transform.localPosition = Manager.listOfMoreCues[(extra + 1) % 6].transform.localPosition;
        Open();
        Assert.True(Manager.defaultPanel.activeInHierarchy); // the panel opens on the flags
        Assert.Same(button.sprite, Manager.cuesObj.sprite);
        FrameOn(Manager.moreCueSelectionBG, button);
    }

    [Fact]
    public void With_an_extra_cue_chosen_no_flag_is_framed()
    {
        // Choice 24 is past the 22 flags, and 24 - 22 = 2 is the extra cue that must be framed
        // instead.
        Prefs.SetInt("CountrySelection", 1);
        Prefs.SetInt("SelectedCountryAndCue", 24);
        Build(CueMenus.Country);
        Open();
        // The flag frame may be anywhere as long as its rectangle touches no flag, so the test
        // doesn't depend on where it is put.
        var frame = Manager.selectionBG!.GetScreenRect();
        Assert.All(Manager.listOfCountryFlags, f => Assert.False(f.GetScreenRect().IntersectsWith(frame), $"a frame on {f.name}"));
        FrameOn(Manager.moreCueSelectionBG, Manager.listOfMoreCues[2]);
    }

    [Fact]
    public void With_a_country_chosen_no_extra_cue_is_framed()
    {
        Build(CueMenus.Country);
        Open();
        Click("MoreCues");
        // Nothing was seeded, so the choice is country 0 and this page's frame must keep clear of
        // all the extra cues.
        var frame = Manager.moreCueSelectionBG!.GetScreenRect();
        Assert.All(Manager.listOfMoreCues, m => Assert.False(m.GetScreenRect().IntersectsWith(frame), $"a frame on {m.name}"));
    }

    [Fact]
    public void The_page_controls_switch_between_the_flags_and_the_extra_cues()
    {
        Build(CueMenus.Country);
        Open();
        Click("MoreCues");
        Assert.True(Manager.moreCuesPanel!.activeInHierarchy);
        Assert.Equal(CueArt.ExtraNames.Count, Manager.listOfMoreCues.Count);
        Click("Countries");
        Assert.True(Manager.defaultPanel!.activeInHierarchy);
        Assert.False(Manager.moreCuesPanel.activeInHierarchy);
        Host.PressKey(KeyCode.Enter); // Done is the default button
        Assert.False(Panel.root.activeSelf);
    }

    /// <summary>
    /// The valid numbers are 0 to 27, so -1 and 28 are the nearest misses on either side. Falling
    /// back to cue 0 changes only what is shown: the bad number must still be in the store
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(28)]
    [InlineData(40)]
    [InlineData(int.MaxValue)]
    public void A_stored_choice_that_names_no_cue_shows_cue_0_and_leaves_the_store_alone(int stored)
    {
        Prefs.SetInt("CountrySelection", 1);
        Prefs.SetInt("SelectedCountryAndCue", stored);
        Build(CueMenus.Country);
        Open();
        Assert.True(Panel.root.activeSelf);
        Assert.Same(Manager.listOfCues[0], Manager.cuesObj!.sprite);
        FrameOn(Manager.selectionBG, Manager.listOfCountryFlags[0]);
        Assert.Equal(stored, Stored);
        Assert.Contains(Log, l => l.Contains("names no cue"));
    }

    sealed class FakeMenu : Behaviour, IMenuNavigation
    {
        public int tutorials;
        public void playTutorial() => tutorials++;
    }

    [Fact]
    public void How_to_play_asks_the_menu_for_the_tutorial()
    {
        // Filled in by the callback, which Build runs before it makes the panel, so the menu is
        // already registered with the game manager when the panel comes up.
        FakeMenu menu = null!;
        Build(CueMenus.Country, () =>
        {
            menu = new GameObject("InitMenu").AddComponent<FakeMenu>();
            GameManager.Instance.initMenuScript = menu;
        });
        Open();
        Click("HowToPlay");
        Assert.Equal(1, menu.tutorials);
    }

    [Fact]
    public void How_to_play_without_a_menu_does_nothing_but_say_so()
    {
        Build(CueMenus.Country);
        Open();
        Click("HowToPlay");
        Assert.True(Panel.root.activeSelf);
        Assert.Contains(Log, l => l.Contains("No menu"));
    }
}
