using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The owned cats of one page of the lobby's list: a row each, its portrait from the "Cats" atlas
/// beside its name, level and description, in a scroll view taller rows than the box holds.
/// </summary>
internal sealed class CatList
{
    /// <summary>Height of one row in canvas units.</summary>
    public const float RowHeight = 64;

    private readonly GameObject[] rows;
    private readonly UIImage[] portraits;
    private readonly UIText[] lines;
    private readonly UIRect content;

    public CatList(GameObject parent, int rowCount, Vector2 offsetMin, Vector2 offsetMax)
    {
        var view = Widgets.Box(parent, "Scroll", Vector2.Zero, Vector2.One, offsetMin, offsetMax);
        View = view.AddComponent<UIScrollView>();
        content = Widgets.Box(view, "Rows", new Vector2(0, 1), Vector2.One).GetComponent<UIRect>()!;
        rows = new GameObject[rowCount];
        portraits = new UIImage[rowCount];
        lines = new UIText[rowCount];
        for (var i = 0; i < rowCount; i++)
        {
            rows[i] = Widgets.Box(content.GameObject, "Row" + i, new Vector2(0, 1), Vector2.One, new Vector2(0, -RowHeight * (i + 1)), new Vector2(0, -RowHeight * i));
            portraits[i] = Widgets.Picture(Widgets.Box(rows[i], "Portrait", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 2), new Vector2(RowHeight - 4, -2)), CatFrames.Name(0, 0));
            lines[i] = Widgets.Text(Widgets.Box(rows[i], "Line", Vector2.Zero, Vector2.One, new Vector2(RowHeight + 6, 0), Vector2.Zero), "", 26, Color.White, TextAlignment.MiddleLeft);
        }
    }

    /// <summary>The scroll view the rows move in.</summary>
    public UIScrollView View { get; }

    /// <summary>The rows shown, each its portrait's picture and its line.</summary>
    public int Shown { get; private set; }

    public UIImage Portrait(int row) => portraits[row];

    public UIText Line(int row) => lines[row];

    /// <summary>Starts filling the rows again from the first; the rows not filled are hidden by <see cref="Finish"/>.</summary>
    public void Clear() => Shown = 0;

    public void Add(int catId, string line)
    {
        portraits[Shown].Sprite = CatFrames.Name(catId, 0);
        lines[Shown].Text = line;
        Shown++;
    }

    /// <summary>Shows the rows filled and sizes the content to them, so the view scrolls only as far as they reach.</summary>
    public void Finish()
    {
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i].SetActive(i < Shown);
        }

        content.OffsetMin = new Vector2(0, -RowHeight * Shown);
    }
}
