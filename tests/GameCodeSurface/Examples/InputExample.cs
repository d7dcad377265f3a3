/*
 * Builds a chat box at run time from UI objects: a scrolling history above an input field. Awake
 * creates both parts and hooks the field's submit event to Post, so Enter and a direct call to
 * Post take the same path. Each post adds one fixed-height child, and Lines serves as both the
 * count and the next free slot. Post needs the objects Awake makes.
 */
using Engine;
using Engine.Input;
using Engine.UI;

namespace GameCodeSurface.Examples;

// <doc:input>
/// <summary>A chat box: a text field that posts on Enter into a scrolling history; Page Up and Page Down scroll it.</summary>
public sealed class ChatBox : Component
{
    private const float LineHeight = 40;
    private GameObject content = null!;
    private UIRect contentRect = null!;

    public UITextField Field { get; private set; } = null!;

    public UIScrollView History { get; private set; } = null!;

    public int Lines { get; private set; }

    protected override void Awake()
    {
        // A rectangle already on the object is kept as it is. The default one leaves 448 - 48 =
        // 400 units for the history, ten lines of 40.
        if (GameObject.GetComponent<UIRect>() is null)
        {
            var box = GameObject.AddComponent<UIRect>();
            box.AnchorMin = box.AnchorMax = new Vector2(0.5f, 0.5f);
            box.Size = new Vector2(600, 448);
        }

        // The history fills the box above a 48-unit input strip at its bottom.
        var view = new GameObject("History", GameObject);
        view.AddComponent<UIRect>().OffsetMin = new Vector2(0, 48);
        History = view.AddComponent<UIScrollView>();
        content = new GameObject("Lines", view);
        contentRect = content.AddComponent<UIRect>();
        contentRect.AnchorMin = new Vector2(0, 1);

        var input = new GameObject("Input", GameObject);
        var inputRect = input.AddComponent<UIRect>();
        inputRect.AnchorMax = new Vector2(1, 0);
        inputRect.OffsetMax = new Vector2(0, 48);
        Field = input.AddComponent<UITextField>();
        Field.Placeholder = "说点什么…";
        Field.MaxLength = 120;
        Field.TextSubmitted += Post;
    }

    protected override void Update()
    {
        if (Keyboard.IsKeyPressed(Keys.PageUp))
        {
            // The offset grows downward, so a negative step of one view height goes back to older
            // lines.
            History.ScrollBy(new Vector2(0, -History.Rect.Height));
        }
        else if (Keyboard.IsKeyPressed(Keys.PageDown))
        {
            History.ScrollBy(new Vector2(0, History.Rect.Height));
        }
    }

    public void Post(string text)
    {
        if (text.Length == 0)
        {
            return;
        }

        var line = new GameObject("Line", content);
        var rect = line.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(0, 1);
        // Rows hang from the top edge with y pointing up: with Lines at 2, the third row spans
        // -120 to -80. Lines must rise only after both offsets are set.
        rect.OffsetMin = new Vector2(0, -LineHeight * (Lines + 1));
        rect.OffsetMax = new Vector2(0, -LineHeight * Lines);
        line.AddComponent<UIText>().Text = text;
        Lines++;
        contentRect.OffsetMin = new Vector2(0, -LineHeight * Lines);

        Field.Text = "";
        History.ScrollOffset = new Vector2(0, float.MaxValue); // kept within the list when laid out: the newest line shows
    }
}
// </doc:input>
