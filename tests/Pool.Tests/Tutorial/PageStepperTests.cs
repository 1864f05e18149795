/*
 * Checks the page stepper on five plain objects, with no real tutorial scene. The constructor
 * hides them all and hands them to the stepper; each test then shows some, calls the stepper and
 * compares which are active. The array order matters, since the tests address pages, panel and
 * overlay by index.
 */
using Pool.Engine;
using Pool.Game.Tutorial;

namespace Pool.Tests.Tutorial;

/// <summary>The page stepper on three pages, a panel after them and a loading overlay.</summary>
public sealed class PageStepperTests : EngineTest
{
    readonly GameObject[] objects = new GameObject[5]; // pages 1–3, the panel, the loading overlay
    Dev_TutorialScreenPopupManager stepper = null!;

    public PageStepperTests()
    {
        LoadScene("Pages", _ =>
        {
            string[] names = { "First", "Second", "Third", "Panel", "Loading" };
            for (int i = 0; i < objects.Length; i++)
            {
                objects[i] = new GameObject(names[i]);
                objects[i].SetActive(false);
            }
            // The references are filled in by the configure callback, in the same order as the
            // names above: 0 to 2 are pages, 3 the panel, 4 the overlay.
            stepper = new GameObject("Stepper").AddComponent<Dev_TutorialScreenPopupManager>(s =>
            {
                s.firstTP = objects[0];
                s.secondTP = objects[1];
                s.thirdTP = objects[2];
                s.gameOverPanel = objects[3];
                s.loadingCanvas = objects[4];
            });
        });
    }

    bool[] Shown() => objects.Select(o => o.activeSelf).ToArray();

    [Theory]
    [InlineData(0, 1)]    // first page → second
    [InlineData(1, 2)]    // second → third
    [InlineData(2, 3)]    // third → the panel
    [InlineData(-1, -1)]  // no page showing: nothing happens
    [InlineData(3, 3)]    // only the panel showing: nothing happens
    public void Next_goes_from_the_page_showing_to_the_one_after(int showing, int after)
    {
        if (showing >= 0) objects[showing].SetActive(true);
        stepper.EnableDisablePanels();
        // Starts all false, and at most one entry is set. For the row (2, 3) only the panel at
        // index 3 may be active, so the third page must have been hidden too; for -1 nothing may
        // be.
        var expected = new bool[objects.Length];
        if (after >= 0) expected[after] = true;
        Assert.Equal(expected, Shown());
    }

    [Fact]
    public void The_first_page_wins_when_several_show_and_the_loading_overlay_replaces_the_panel()
    {
        objects[0].SetActive(true);
        objects[2].SetActive(true);
        stepper.EnableDisablePanels();
        // Only the first page steps: it hides and the second shows, while the third stays as it
        // was.
        Assert.Equal(new[] { false, true, true, false, false }, Shown());

        objects[3].SetActive(true);
        stepper.OpenLoadingCanvas();
        Assert.False(objects[3].activeSelf);
        Assert.True(objects[4].activeSelf);
    }

    [Fact]
    public void Missing_pages_end_the_steps_quietly()
    {
        // With no second page to open, the first must still close and nothing may throw.
        stepper.secondTP = null;
        objects[0].SetActive(true);
        stepper.EnableDisablePanels();
        Assert.Equal(new bool[objects.Length], Shown());
    }
}
