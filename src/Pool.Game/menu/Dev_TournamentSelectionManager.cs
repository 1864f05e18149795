using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>
/// The table-selection panel: frames the highlighted table and remembers it across runs. The frame and the
/// table buttons share a parent, so the frame sits on a table by taking the table's local position.
/// </summary>
public sealed class Dev_TournamentSelectionManager : Behaviour
{
    public int selectedTableIndex;
    public RectTransform? selectedBgImage;
    public List<RectTransform> listOfTables = new();

    public const string CreatedKey = "TableSelection";
    public const string SelectedKey = "SelectedTable";

    protected override void Awake()
    {
        if (PlayerPrefs.GetInt(CreatedKey) == 0)
        {
            PlayerPrefs.SetInt(CreatedKey, 1);
            PlayerPrefs.SetInt(SelectedKey, 0);
        }
    }

    protected override void Start() => SelectTable(PlayerPrefs.GetInt(SelectedKey));

    /// <summary>
    /// Frames table <paramref name="selectedIndex"/> and stores it. An index with no table (an old store) frames
    /// and stores the first table instead.
    /// </summary>
    public void SelectTable(int selectedIndex)
    {
        if (selectedIndex < 0 || selectedIndex >= listOfTables.Count)
        {
            Debug.LogWarning($"Table selection: there is no table {selectedIndex} (the panel has {listOfTables.Count}).");
            if (listOfTables.Count == 0) return;
            selectedIndex = 0;
        }
        selectedTableIndex = selectedIndex;
        if (selectedBgImage is not null)
        {
            var frame = selectedBgImage.gameObject;
            if (!frame.activeInHierarchy) frame.SetActive(true);
            selectedBgImage.transform.localPosition = listOfTables[selectedIndex].transform.localPosition;
        }
        PlayerPrefs.SetInt(SelectedKey, selectedIndex);
    }

    /// <summary>
    /// A player's press on table <paramref name="index"/>: framed when its fee is covered; a table the coins do
    /// not cover leaves the frame on the table chosen before (the table's own press shows "Not enough coins").
    /// </summary>
    public void PickTable(int index)
    {
        bool covered = index < 0 || index >= listOfTables.Count
            || listOfTables[index].GetComponent<SelectedTabluButtonClicked>() is not { } table || table.CoinsCover;
        SelectTable(covered ? index : selectedTableIndex);
    }

    public void OpenTabelSelectionPanel() => gameObject.SetActive(true);

    public void CloseTableSelectionPanel() => gameObject.SetActive(false);
}
