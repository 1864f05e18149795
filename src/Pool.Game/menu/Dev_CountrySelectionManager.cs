using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Menu;

/// <summary>
/// The menu's country panel: a flag per country cue on one page, the extra cues on another, a frame on
/// the chosen one and a large preview of the cue. The choice is stored as soon as it is made, and it is the cue in
/// use (<see cref="GameManager.cueIndex"/>) from then on: the shop's "Using" and the stick in the match follow it.
/// </summary>
public sealed class Dev_CountrySelectionManager : Behaviour
{
    /// <summary>The last country picked while the panel lives.</summary>
    public int selectedCountry;
    public GameObject? defaultPanel;
    public GameObject? moreCuesPanel;
    /// <summary>The preview of the chosen cue.</summary>
    public Image? cuesObj;
    public RectTransform? selectionBG;
    public RectTransform? moreCueSelectionBG;
    /// <summary>The flag buttons; index = country cue number.</summary>
    public List<RectTransform> listOfCountryFlags = new();
    /// <summary>The country cues, same index.</summary>
    public List<Sprite> listOfCues = new();
    /// <summary>The extra-cue buttons; each one's picture is its cue.</summary>
    public List<Image> listOfMoreCues = new();

    protected override void Awake()
    {
        if (PlayerPrefs.GetInt(CueChoice.PanelMadeKey) == 0)
        {
            PlayerPrefs.SetInt(CueChoice.PanelMadeKey, 1);
            PlayerPrefs.SetInt(CueChoice.Key, 0);
        }
    }

    protected override void OnEnable() => ShowSelectedCueAndCountry();

    int CountryCues => listOfCues.Count;

    public void ShowSelectedCueAndCountry()
    {
        int v = CueChoice.Stored;
        int k = v - CountryCues;
        if (v > CueChoice.LastCountry && k >= 0 && k < listOfMoreCues.Count)
        {
            Show(listOfMoreCues[k].sprite);
            MoveTo(moreCueSelectionBG, listOfMoreCues[k].transform);
            return;
        }
        if (CountryCues == 0) return;
        v = CueChoice.Usable(v <= CueChoice.LastCountry ? v : -1, Math.Min(CountryCues, listOfCountryFlags.Count), nameof(Dev_CountrySelectionManager));
        Show(listOfCues[v]);
        MoveTo(selectionBG, listOfCountryFlags[v].transform);
    }

    public void SelectCountryAndCue(int selectedIndex)
    {
        selectedCountry = selectedIndex;
        Show(listOfCues[selectedIndex]);
        MoveTo(selectionBG, listOfCountryFlags[selectedIndex].transform);
        PlayerPrefs.SetInt(CueChoice.Key, selectedIndex);
        GameManager.Instance.cueIndex = selectedIndex;
    }

    public void SelectMoreCues(int selectedIndex)
    {
        int k = selectedIndex - CountryCues;
        Debug.Log("more cues - " + k);
        Show(listOfMoreCues[k].sprite);
        MoveTo(moreCueSelectionBG, listOfMoreCues[k].transform);
        PlayerPrefs.SetInt(CueChoice.Key, selectedIndex);
        GameManager.Instance.cueIndex = selectedIndex;
        Debug.Log(selectedIndex);
    }

    public void OpenMoreCues()
    {
        defaultPanel?.SetActive(false);
        moreCuesPanel?.SetActive(true);
    }

    public void OpenCountrySelectionPanel()
    {
        gameObject.SetActive(true);
        defaultPanel?.SetActive(true);
        moreCuesPanel?.SetActive(false);
    }

    public void CloseCountrySelectionPanel() => gameObject.SetActive(false);

    public void OpenTutorialScene()
    {
        if (GameManager.Instance.initMenuScript is IMenuNavigation menu) menu.playTutorial();
        else Debug.LogWarning("No menu to start the tutorial from");
    }

    void Show(Sprite? cue)
    {
        if (cuesObj is not null) cuesObj.sprite = cue;
    }

    static void MoveTo(RectTransform? frame, Transform target)
    {
        if (frame is not null) frame.transform.localPosition = target.localPosition;
    }
}
