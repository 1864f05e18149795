/*
 * Works out the page and cell of each child afresh on every LateUpdate, as well as at the start
 * and on a page turn. Children that come or go, or a changed page or size field, therefore need no
 * notice to this component.
 */
using System.Globalization;
using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>
/// Lays out the children of its box in a grid, a page at a time: the children on other pages are hidden.
/// Children added at run time (cloned phrase buttons) find their cell at the next layout.
/// </summary>
public sealed class PagedGrid : Behaviour
{
    public int columns = 5;
    public int rows = 6;
    public Vector2 cellSize = new(196, 50);
    public Vector2 spacing = new(12, 10);
    public int page;
    public Button? previous;
    public Button? next;
    public Text? pageText;

    public int PerPage => Math.Max(1, columns * rows);
    /// <summary>
    /// Rounds up: with 30 per page, 30 children give 59 / 30 = 1 and 31 give 60 / 30 = 2. An empty
    /// box still counts one page, so page 0 is valid.
    /// </summary>
    public int PageCount => Math.Max(1, (transform.childCount + PerPage - 1) / PerPage);

    public void NextPage() { page = Math.Min(page + 1, PageCount - 1); Layout(); }
    public void PreviousPage() { page = Math.Max(page - 1, 0); Layout(); }

    protected override void Start() => Layout();

    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        // Children may have gone since the page was set, which can leave it past the end.
        page = Math.Clamp(page, 0, PageCount - 1);
        float width = columns * cellSize.X + (columns - 1) * spacing.X;
        float height = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var children = transform.Children;
        for (int k = 0; k < children.Count; k++)
        {
            var child = children[k];
            bool here = k / PerPage == page;
            // Layout owns this flag: a child on the current page that other code hides is shown
            // again.
            if (child.gameObject.activeSelf != here) child.gameObject.SetActive(here);
            if (!here || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            int i = k % PerPage, col = i % columns, row = i / columns;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = cellSize;
            // Cells are placed by their centres from the middle of the box. With the defaults the
            // grid is 1028 by 350, so columns run from -416 to 416 in steps of 208, and the top
            // row is at 150.
            rt.anchoredPosition = new Vector2(-width / 2 + cellSize.X / 2 + col * (cellSize.X + spacing.X),
                height / 2 - cellSize.Y / 2 - row * (cellSize.Y + spacing.Y));
        }
        bool paged = PageCount > 1;
        if (previous is not null) { previous.gameObject.SetActive(paged); previous.interactable = page > 0; }
        if (next is not null) { next.gameObject.SetActive(paged); next.interactable = page < PageCount - 1; }
        if (pageText is not null)
        {
            pageText.gameObject.SetActive(paged);
            pageText.text = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
